using Microsoft.Data.Sqlite;

namespace Benchmarks;

/// <summary>
/// Makes a SQLite catalogue in the app's schema: kit K1 with many documents in four age groups (or,
/// loose, its first in a group and the rest in none), and kit K2 with 20, both in English and Chinese. Point the app at it with
/// KITCOMPANION_DB_PROVIDER=Sqlite and KITCOMPANION_DB_SQLITE_FILE=the file.
/// </summary>
public static class CatalogueFile
{
    public static void Create(string file, int documents, bool loose = false)
    {
        if (File.Exists(file)) File.Delete(file);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText =
                "CREATE TABLE Kit (ID TEXT NOT NULL PRIMARY KEY, Name_en TEXT, Name_zh TEXT, Image_url TEXT, Video_url TEXT);" +
                "CREATE TABLE Document (ID TEXT NOT NULL PRIMARY KEY, ParentKitID TEXT, Category_en TEXT, Category_zh TEXT, Name_en TEXT, Name_zh TEXT, " +
                "Description_en TEXT, Description_zh TEXT, IgnoreCoverPageCount BIT NOT NULL, NumberOfPages INT NOT NULL, LinkedURL TEXT);" +
                "INSERT INTO Kit VALUES ('K1','Big kit','大套件','',''),('K2','Small kit','小套件','','');";
            create.ExecuteNonQuery();
        }
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO Document VALUES ($id,$kit,$cat,$catzh,$name,$namezh,$about,$aboutzh,$cover,$pages,$url)";
        var names = new[] { "$id", "$kit", "$cat", "$catzh", "$name", "$namezh", "$about", "$aboutzh", "$cover", "$pages", "$url" };
        var p = names.Select(n => insert.Parameters.Add(n, SqliteType.Text)).ToArray();
        void Add(string kit, int i, bool inLoose)
        {
            int age = 3 + i % 4 * 2;
            p[0].Value = kit + "_D" + i;
            p[1].Value = kit;
            p[2].Value = inLoose && i > 0 ? "None" : "Ages " + age + "+";
            p[3].Value = inLoose && i > 0 ? "None" : age + "岁以上";
            p[4].Value = "Activity sheet " + i;
            p[5].Value = "活动单 " + i;
            p[6].Value = "A booklet of activities for the kit, with cutting, colouring and building steps, part " + i;
            p[7].Value = "本套件的活动手册，包含剪纸、涂色和搭建步骤，第 " + i + " 部分";
            p[8].Value = i % 2;
            p[9].Value = 8 + i % 40;
            p[10].Value = "";
            insert.ExecuteNonQuery();
        }
        for (int i = 0; i < documents; i++) Add("K1", i, loose);
        for (int i = 0; i < 20; i++) Add("K2", i, false);
        transaction.Commit();
    }
}
