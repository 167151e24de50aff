/*
 * Builds a complete SQLite database in a temporary file beside the target, then moves it over the
 * target. One transaction covers the tables, the kits and the documents, in that order. The
 * connection has to be closed before the move, so the move stands after the block that owns it. An
 * exception before the move leaves an existing target untouched, though the temporary file may
 * remain.
 */
using Microsoft.Data.Sqlite;

namespace Demo;

/// <summary>
/// Writes the embedded catalogue as a SQLite file with the tables and columns the app's two queries
/// read: Kit (ID, Name_{L}, Image_url, Video_url) and Document (ID, ParentKitID, Category_{L}, Name_{L},
/// Description_{L}, IgnoreCoverPageCount, NumberOfPages, LinkedURL), for L = en and zh.
/// </summary>
public static class CatalogueFile
{
    /// <summary>
    /// Both tables keep SQLite's implicit rowid, which rises with each insert into a new table, so
    /// insertion order becomes scan order. NOT NULL stands beside PRIMARY KEY because SQLite
    /// otherwise accepts NULL in a text key. A repeated ID makes its insert fail.
    /// </summary>
    public const string SCHEMA =
        "CREATE TABLE Kit (ID TEXT NOT NULL PRIMARY KEY, Name_en TEXT, Name_zh TEXT, Image_url TEXT, Video_url TEXT);" +
        "CREATE TABLE Document (ID TEXT NOT NULL PRIMARY KEY, ParentKitID TEXT, Category_en TEXT, Category_zh TEXT," +
        " Name_en TEXT, Name_zh TEXT, Description_en TEXT, Description_zh TEXT," +
        " IgnoreCoverPageCount INTEGER NOT NULL CHECK (IgnoreCoverPageCount IN (0, 1))," +
        " NumberOfPages INTEGER NOT NULL, LinkedURL TEXT);";

    /// <summary>
    /// Writes the catalogue to <paramref name="path"/>, replacing any file there in one step, with web
    /// addresses from <paramref name="web"/>.
    /// Rows go in catalogue order, which is the order a plain SELECT returns them in.
    /// </summary>
    public static void Write(string path, DemoWebAddresses web)
    {
        // The process id keeps two running instances apart. Calls within one process for the same
        // path share this name, so they must not overlap.
        string temporary = path + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A leftover file of this name would already hold the tables and make CREATE TABLE fail.
        // Deleting a file that does not exist does nothing.
        File.Delete(temporary);
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // still hold it open during the move.
        var builder = new SqliteConnectionStringBuilder { DataSource = temporary, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        using (var connection = new SqliteConnection(builder.ConnectionString))
        {
            connection.Open();
            using SqliteTransaction transaction = connection.BeginTransaction();
            Execute(connection, transaction, SCHEMA);

            using (SqliteCommand kit = connection.CreateCommand())
            {
                kit.Transaction = transaction;
                kit.CommandText = "INSERT INTO Kit (ID, Name_en, Name_zh, Image_url, Video_url) VALUES ($id, $en, $zh, $image, $video)";
                foreach (DemoKit k in DemoCatalogue.Kits)
                {
                    // The command is reused for each row, and AddWithValue only appends, so the
                    // previous row's parameters must go first.
                    kit.Parameters.Clear();
                    kit.Parameters.AddWithValue("$id", k.ID);
                    kit.Parameters.AddWithValue("$en", k.Name.En);
                    kit.Parameters.AddWithValue("$zh", k.Name.Zh);
                    kit.Parameters.AddWithValue("$image", web.KitPicture(k));
                    // A missing video is stored as NULL through DBNull, since the provider rejects
                    // a parameter whose value is a plain null.
                    kit.Parameters.AddWithValue("$video", k.HasVideo ? web.KitVideo(k) : DBNull.Value);
                    kit.ExecuteNonQuery();
                }
            }

            using (SqliteCommand document = connection.CreateCommand())
            {
                document.Transaction = transaction;
                document.CommandText =
                    "INSERT INTO Document (ID, ParentKitID, Category_en, Category_zh, Name_en, Name_zh, Description_en, Description_zh," +
                    " IgnoreCoverPageCount, NumberOfPages, LinkedURL)" +
                    " VALUES ($id, $kit, $caten, $catzh, $nameen, $namezh, $descen, $desczh, $cover, $pages, $url)";
                foreach (DemoDocument d in DemoCatalogue.Documents)
                {
                    document.Parameters.Clear();
                    document.Parameters.AddWithValue("$id", d.ID);
                    // No foreign key is declared, so the database does not check that this kit has
                    // a row.
                    document.Parameters.AddWithValue("$kit", d.Kit.ID);
                    document.Parameters.AddWithValue("$caten", d.Category.En);
                    document.Parameters.AddWithValue("$catzh", d.Category.Zh);
                    document.Parameters.AddWithValue("$nameen", d.Name.En);
                    document.Parameters.AddWithValue("$namezh", d.Name.Zh);
                    document.Parameters.AddWithValue("$descen", d.Description.En);
                    document.Parameters.AddWithValue("$desczh", d.Description.Zh);
                    // The column's CHECK accepts only 0 and 1.
                    document.Parameters.AddWithValue("$cover", d.IgnoreCoverPageCount ? 1 : 0);
                    document.Parameters.AddWithValue("$pages", d.NumberOfPages);
                    document.Parameters.AddWithValue("$url", d.HasSurvey ? web.Survey(d) : DBNull.Value);
                    document.ExecuteNonQuery();
                }
            }
            // Disposing an uncommitted transaction rolls it back, tables included.
            transaction.Commit();
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Runs every statement in the text, so one call creates both tables. The provider refuses a
    /// command that does not carry the connection's open transaction.
    /// </summary>
    static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
