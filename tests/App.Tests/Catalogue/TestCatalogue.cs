/*
 * Writes SQLite files that stand as a catalogue database, with a Kit and a Document table. Callers
 * describe rows as records, with Doc filling in typical values, and Create turns them into a fresh
 * file through Insert. Values are bound by position, so the order of the arguments must match the
 * order of the table's columns, also when a caller gives its own schema.
 */
using Microsoft.Data.Sqlite;

namespace App.Tests.Catalogue;

/// <summary>Builds real SQLite catalogue files with both languages' columns.</summary>
internal static class TestCatalogue
{
    public sealed record Kit(string? ID, string? NameEn, string? NameZh, string? Image, string? Video);

    /// <summary>
    /// The two number columns are typed object so that a row can carry null or text there.
    /// </summary>
    public sealed record Document(
        string? ID, string? ParentKitID, string? CategoryEn, string? CategoryZh, string? NameEn, string? NameZh,
        string? DescriptionEn, string? DescriptionZh, object? IgnoreCoverPageCount, object? NumberOfPages, string? LinkedURL);

    public static Document Doc(string inID, string inKit, int inPages = 12, bool inIgnoreCover = false, string? inUrl = "") =>
        new(inID, inKit, "Ages 5+", "5岁以上", "Name " + inID, "名称 " + inID, "About " + inID, "关于 " + inID,
            inIgnoreCover ? 1 : 0, inPages, inUrl);

    /// <summary>
    /// Tables with loose column types, so a row can hold what a server of that schema could not (NULL or
    /// text in a required number column).
    /// </summary>
    public const string LOOSE_SCHEMA =
        "CREATE TABLE Kit (ID TEXT, Name_en TEXT, Name_zh TEXT, Image_url TEXT, Video_url TEXT);" +
        "CREATE TABLE Document (ID TEXT, ParentKitID TEXT, Category_en TEXT, Category_zh TEXT, Name_en TEXT, Name_zh TEXT, " +
        "Description_en TEXT, Description_zh TEXT, IgnoreCoverPageCount BIT, NumberOfPages INT, LinkedURL TEXT);";

    /// <summary>Creates (or replaces) the file with the two tables (<see cref="LOOSE_SCHEMA"/> unless another is given) and the rows.</summary>
    public static void Create(string inFile, IEnumerable<Kit> inKits, IEnumerable<Document> inDocuments, string inSchema = LOOSE_SCHEMA)
    {
        // An existing file is deleted because CREATE TABLE would fail on tables already in it.
        if (File.Exists(inFile))
            File.Delete(inFile);
        // Without pooling, disposing the connection closes the file, so it can be deleted or
        // replaced afterwards.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = inFile, Pooling = false }.ConnectionString);
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = inSchema;
            create.ExecuteNonQuery();
        }
        // The rows go in together: an exception before Commit rolls them all back. CreateCommand
        // gives each insert this open transaction.
        using var transaction = connection.BeginTransaction();
        foreach (Kit kit in inKits)
        {
            Insert(connection, "INSERT INTO Kit VALUES ($a,$b,$c,$d,$e)", kit.ID, kit.NameEn, kit.NameZh, kit.Image, kit.Video);
        }
        foreach (Document d in inDocuments)
        {
            Insert(connection, "INSERT INTO Document VALUES ($a,$b,$c,$d,$e,$f,$g,$h,$i,$j,$k)",
                d.ID, d.ParentKitID, d.CategoryEn, d.CategoryZh, d.NameEn, d.NameZh, d.DescriptionEn, d.DescriptionZh,
                d.IgnoreCoverPageCount, d.NumberOfPages, d.LinkedURL);
        }
        transaction.Commit();
    }

    /// <summary>
    /// Parameters are named by index, 0 as $a up to 10 as $k, so the SQL text must use consecutive
    /// letters from $a. A null becomes DBNull, since the provider rejects a parameter whose value
    /// is null.
    /// </summary>
    private static void Insert(SqliteConnection inConnection, string inText, params object?[] inValues)
    {
        using var insert = inConnection.CreateCommand();
        insert.CommandText = inText;
        for (int i = 0; i < inValues.Length; i++)
            insert.Parameters.AddWithValue("$" + (char)('a' + i), inValues[i] ?? DBNull.Value);
        insert.ExecuteNonQuery();
    }
}
