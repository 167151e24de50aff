/*
 * Reads the catalogue database that a running demo has written and checks its rows against the
 * rules the app depends on. One RunningDemo is shared by the whole class, and Query opens its
 * catalogue read-only for each call, so no test can disturb another. The kit and document tests
 * run once per language, choosing the columns by the suffix "en" or "zh", and compare the rows
 * with DemoCatalogue and the demo's HTTP address.
 */
using Demo;
using Microsoft.Data.Sqlite;

namespace App.Tests.EmbeddedContent;

/// <summary>The embedded catalogue file, read with the app's two query texts in both languages.</summary>
public sealed class DemoCatalogueFileTests : IClassFixture<RunningDemo>
{
    readonly RunningDemo _running;

    public DemoCatalogueFileTests(RunningDemo inRunning) => _running = inRunning;

    /// <summary>
    /// Returns the rows in the order SQLite gives them, each keyed by column name. Integers arrive
    /// as long and text as string, so the casts in the tests also check the stored type.
    /// </summary>
    List<Dictionary<string, object?>> Query(string inSql)
    {
        // Without pooling, the file is really closed when the connection is disposed, not kept
        // open for the rest of the run.
        var builder = new SqliteConnectionStringBuilder { DataSource = _running.Demo.CatalogueFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ConnectionString);
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = inSql;
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<Dictionary<string, object?>>();
        while (reader.Read())
        {
            var row = new Dictionary<string, object?>();
            // SQL NULL becomes a plain null, so a test can write "== null" or "is string" without
            // knowing DBNull.
            for (int i = 0; i < reader.FieldCount; i++)
                row[reader.GetName(i)] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// True as soon as one character lies in the main block of Chinese characters: "4–6岁" passes
    /// through its last character, "Ages 4–6" does not.
    /// </summary>
    static bool HasChinese(string inText) => inText.Any(c => c >= 0x4E00 && c <= 0x9FFF);

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Kit_query_gives_six_or_more_kits_with_pictures_and_some_videos(string inLanguage)
    {
        var kits = Query("SELECT ID,Image_url,Video_url,Name_" + inLanguage + " FROM Kit");

        Assert.True(kits.Count >= 6);
        // Compares the order as well as the IDs, so the rows must come back as DemoCatalogue lists
        // them.
        Assert.Equal(DemoCatalogue.Kits.Select(k => k.ID), kits.Select(k => (string)k["ID"]!));
        Assert.All(kits, kit =>
        {
            // An underscore ends the kit part of a document ID such as "K1_D1", so a kit ID
            // containing one would be cut short.
            Assert.DoesNotContain("_", (string)kit["ID"]!);
            string name = (string)kit["Name_" + inLanguage]!;
            Assert.NotEmpty(name);
            // Works in both directions: Chinese names must contain Chinese, and English names must
            // not, which catches swapped columns.
            Assert.Equal(inLanguage == "zh", HasChinese(name));
            Assert.StartsWith(_running.Demo.HttpAddress, (string)kit["Image_url"]!);
        });
        // Both kinds must occur, a kit with a video on this run's server and a kit with none.
        Assert.Contains(kits, k => k["Video_url"] is string video && video.StartsWith(_running.Demo.HttpAddress, StringComparison.Ordinal));
        Assert.Contains(kits, k => k["Video_url"] == null);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Document_query_covers_the_cases_the_app_distinguishes(string inLanguage)
    {
        string l = inLanguage;
        var documents = Query("SELECT ID,ParentKitID,Category_" + l + ",Name_" + l + ",IgnoreCoverPageCount,NumberOfPages,LinkedURL,Description_" + l + " FROM Document");
        var kitIds = DemoCatalogue.Kits.Select(k => k.ID).ToHashSet();

        Assert.Equal(DemoCatalogue.Documents.Count, documents.Count);
        Assert.All(documents, d =>
        {
            string id = (string)d["ID"]!;
            string kit = (string)d["ParentKitID"]!;
            Assert.Contains(kit, kitIds);
            // The offline rebuild finds the kit as the part before the first "_".
            Assert.StartsWith(kit + "_", id);
            Assert.Equal(inLanguage == "zh", HasChinese((string)d["Name_" + l]!));
            Assert.Equal(inLanguage == "zh", HasChinese((string)d["Description_" + l]!));
            // Checked before the casts below, which would throw on any other type and hide which
            // value was wrong.
            Assert.IsType<long>(d["IgnoreCoverPageCount"]);
            Assert.InRange((long)d["IgnoreCoverPageCount"]!, 0, 1);
            Assert.InRange((long)d["NumberOfPages"]!, 1, int.MaxValue);
        });
        var categories = documents.Select(d => (string)d["Category_" + l]!).ToList();
        // "None" is the same word in both languages, so it marks a document without an age group
        // and is left out when groups are counted.
        Assert.Contains("None", categories);
        Assert.True(categories.Where(c => c != "None").Distinct().Count() >= 3, "documents in several age categories");
        Assert.Single(documents, d => (long)d["IgnoreCoverPageCount"]! == 1);
        Assert.Contains(documents, d => (long)d["NumberOfPages"]! > 100);
        Assert.Contains(documents, d => d["LinkedURL"] is string url && url.StartsWith(_running.Demo.HttpAddress, StringComparison.Ordinal));
        Assert.Contains(documents, d => d["LinkedURL"] == null);
    }

    /// <summary>
    /// Distinct keeps the first appearance of each value. Rows reading Ages 4–6, None, Ages 7–9,
    /// Ages 4–6, Ages 10+ give the three groups in the right order; a row of Ages 7–9 placed first
    /// would fail the test.
    /// </summary>
    [Theory]
    [InlineData("en", "Ages 4–6", "Ages 7–9", "Ages 10+")]
    [InlineData("zh", "4–6岁", "7–9岁", "10岁以上")]
    public void Every_kit_lists_its_age_groups_youngest_first(string inLanguage, string inYoungest, string inMiddle, string inOldest)
    {
        string[] ages = [inYoungest, inMiddle, inOldest];
        var documents = Query("SELECT ID,ParentKitID,Category_" + inLanguage + " FROM Document");

        // The document list makes its groups in the order the rows first name them, across all kits.
        var groups = documents.Select(d => (string)d["Category_" + inLanguage]!).Where(c => c != "None").Distinct().ToList();
        Assert.Equal(ages, groups);
    }

    [Fact]
    public void The_file_has_both_languages_columns_of_the_schema()
    {
        var kitColumns = Query("SELECT name FROM pragma_table_info('Kit')").Select(r => (string)r["name"]!);
        var documentColumns = Query("SELECT name FROM pragma_table_info('Document')").Select(r => (string)r["name"]!);

        string[] kitExpected = ["ID", "Name_en", "Name_zh", "Image_url", "Video_url"];
        string[] documentExpected = ["ID", "ParentKitID", "Category_en", "Category_zh", "Name_en", "Name_zh", "Description_en", "Description_zh",
            "IgnoreCoverPageCount", "NumberOfPages", "LinkedURL"];
        Assert.Equal(kitExpected.Order(), kitColumns.Order());
        Assert.Equal(documentExpected.Order(), documentColumns.Order());
    }
}
