/*
 * Tests the JSON files that keep the catalogue on the device: the exact text written, what reading
 * accepts, and what happens with missing, empty or broken files. JSONManager reads and writes
 * files by a name relative to the data folder, while DBConnectionManager adds the rule that new
 * data is stored only while the connection flag is set. Lists are wrapped in an object with an
 * "Items" array; a single record is written bare. Reading separates "no usable file", which is
 * null, from "stored but empty", which is an empty list.
 */
using System.Text;
using App;
using Engine;

namespace App.Tests.Catalogue;

[Collection("App statics")]
public sealed class JsonCacheTests : IDisposable
{
    private readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private const string CacheFile = "/Cache.json";
    /// <summary>
    /// Joined with + because the name starts with a slash: Path.Combine would take it as a full
    /// path and drop the data folder.
    /// </summary>
    private string CachePath => _scope.DataPath + CacheFile;

    [Fact]
    public void Document_cache_is_written_indented_in_field_order_with_readable_chinese_and_no_byte_order_mark()
    {
        // The values are picked to tempt the writer into escaping: Chinese text, quotes, & and
        // angle brackets. PagesLoaded and downloadedLanguage are set to other than their initial
        // values, so their absence from the expected text shows that they are not saved.
        var document = new DocumentInfo
        {
            ID = "K1_D4", ParentKitID = "K1", AgeCategory = "5岁以上", Name = "恐龙\"化石\"", Description = "",
            IgnoreCoverPageCount = true, NumberOfPages = 12, URL = "https://example.org/s?a=1&b=<2>",
            PagesLoaded = true, downloadedLanguage = eLanguage.zh,
        };

        JSONManager.OverwriteJSON(new[] { document }, CacheFile);

        byte[] bytes = File.ReadAllBytes(CachePath);
        // 0xEF is the first byte of the UTF-8 byte order mark EF BB BF.
        Assert.NotEqual(0xEF, bytes[0]);
        // The literal has the line endings of this source file, so they are changed to those of
        // the platform before comparing.
        string expected = """
            {
              "Items": [
                {
                  "ID": "K1_D4",
                  "ParentKitID": "K1",
                  "AgeCategory": "5岁以上",
                  "Name": "恐龙\"化石\"",
                  "Description": "",
                  "IgnoreCoverPageCount": true,
                  "NumberOfPages": 12,
                  "URL": "https://example.org/s?a=1&b=<2>"
                }
              ]
            }
            """.ReplaceLineEndings(Environment.NewLine);
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Kit_cache_holds_exactly_the_four_members_in_order()
    {
        var kits = Enumerable.Range(1, 3).Select(i => new KitInfo { ID = "K" + i, Name = "套件" + i, Image_URL = "i" + i, Video_URL = "" }).ToList();
        // Without this WriteNewDataToJSON would leave the file unwritten.
        DBConnectionManager.ConnectionEstablished = true;

        DBConnectionManager.WriteNewDataToJSON(kits, Constants.JSON_KITINFO);

        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_scope.KitCachePath));
        // EnumerateObject gives the members in the order of the text, so this and the check below
        // cover order as well as names.
        Assert.Equal(["Items"], json.RootElement.EnumerateObject().Select(p => p.Name));
        var items = json.RootElement.GetProperty("Items").EnumerateArray().ToList();
        Assert.Equal(3, items.Count);
        foreach (var item in items)
            Assert.Equal(["ID", "Name", "Image_URL", "Video_URL"], item.EnumerateObject().Select(p => p.Name));
        Assert.Equal("套件2", items[1].GetProperty("Name").GetString());
    }

    [Fact]
    public void Reading_gives_new_records_with_unsaved_fields_at_their_initial_values()
    {
        // The members are out of order, one is unknown, PagesLoaded is true and one Name is null.
        // Reading must skip the unknown one, keep PagesLoaded at false and turn the null into an
        // empty string.
        File.WriteAllText(CachePath, """
            {"Items":[{"URL":"u","NumberOfPages":3,"ID":"A","PagesLoaded":true,"Unknown":1},{"ID":"B","Name":null}]}
            """);

        List<DocumentInfo> first = DBConnectionManager.GetInfosFromJSON<DocumentInfo>(CacheFile)!;
        List<DocumentInfo> second = DBConnectionManager.GetInfosFromJSON<DocumentInfo>(CacheFile)!;

        Assert.Equal(["A", "B"], first.Select(d => d.ID));
        Assert.Equal(("u", 3, false, eLanguage.en, ""), (first[0].URL, first[0].NumberOfPages, first[0].PagesLoaded, first[0].downloadedLanguage, first[0].Name));
        Assert.Empty(first[0].Pages);
        Assert.Equal("", first[1].Name);
        // Each read makes its own records, so a change to one result cannot show up in another.
        Assert.NotSame(first[0], second[0]);
        Assert.Equal(second[0].URL, first[0].URL);
    }

    [Fact]
    public void File_with_a_byte_order_mark_is_read_like_one_without()
    {
        // The three bytes in front are the UTF-8 mark. They are not part of the JSON, so the
        // reader has to drop them before parsing.
        File.WriteAllBytes(CachePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"Items\":[{\"ID\":\"套件\"}]}")]);

        Assert.Equal(["套件"], DBConnectionManager.GetInfosFromJSON<KitInfo>(CacheFile)!.Select(k => k.ID));
    }

    /// <summary>
    /// Null stands for no file at all, the empty string for a file of zero length. Both are a
    /// normal state and not an error, so nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Missing_or_empty_file_reads_as_none_without_warning(string? inText)
    {
        if (inText != null)
            File.WriteAllText(CachePath, inText);

        Assert.Null(DBConnectionManager.GetInfosFromJSON<KitInfo>(CacheFile));
        Assert.Empty(_scope.Lines(LogLevel.Warning));
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Three kinds of damage: text that breaks off, text that is no JSON, and sound JSON with a
    /// word where a number belongs. The last is reported in the same way as the others.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[{\"ID\":\"A\",")]
    [InlineData("not json")]
    [InlineData("{\"Items\":[{\"NumberOfPages\":\"twelve\"}]}")]
    public void File_that_is_not_valid_json_reads_as_none_with_a_warning(string inText)
    {
        File.WriteAllText(CachePath, inText);

        Assert.Null(DBConnectionManager.GetInfosFromJSON<DocumentInfo>(CacheFile));
        string warning = Assert.Single(_scope.Lines(LogLevel.Warning));
        Assert.StartsWith(CacheFile + " is not valid JSON", warning);
    }

    [Fact]
    public void Empty_result_is_stored_as_an_empty_items_array_and_reads_back_as_an_empty_list()
    {
        DBConnectionManager.ConnectionEstablished = true;
        DBConnectionManager.WriteNewDataToJSON(new List<KitInfo>(), CacheFile);

        Assert.Equal("{\n  \"Items\": []\n}".ReplaceLineEndings(Environment.NewLine), File.ReadAllText(CachePath));
        List<KitInfo>? read = DBConnectionManager.GetInfosFromJSON<KitInfo>(CacheFile);
        // Not null, unlike a missing file: the catalogue was stored and held nothing.
        Assert.NotNull(read);
        Assert.Empty(read);
    }

    [Fact]
    public void Writing_without_a_connection_leaves_the_file_as_it_was()
    {
        // The spacing differs from what the app writes, so any rewrite would change the bytes.
        byte[] before = Encoding.UTF8.GetBytes("{ \"Items\": [ { \"ID\": \"old\" } ] }");
        File.WriteAllBytes(CachePath, before);

        // The connection flag is not set here, so the test relies on the scope starting it as
        // false.
        DBConnectionManager.WriteNewDataToJSON(new List<KitInfo> { new() { ID = "new" } }, CacheFile);

        Assert.Equal(before, File.ReadAllBytes(CachePath));
    }

    [Fact]
    public void Replacing_a_file_leaves_no_temporary_file_behind()
    {
        JSONManager.WriteTextToFile("first", CacheFile);
        JSONManager.WriteTextToFile("second", CacheFile);

        Assert.Equal("second", JSONManager.GetJSONText(CacheFile));
        // The pattern also catches a leftover whose name begins like the cache file's, such as one
        // with an added ending.
        Assert.Equal([CachePath], Directory.GetFiles(_scope.DataPath, "Cache*"));
    }

    [Fact]
    public void Single_records_and_appending()
    {
        var kit = new KitInfo { ID = "K1", Name = "One" };
        // There is no file yet, so adding creates it with one item; the second call keeps that
        // item and puts the new one after it.
        JSONManager.AddToJSON(kit, CacheFile);
        Assert.Equal(["K1"], JSONManager.GetObjectsFromJSON<KitInfo>(CacheFile)!.Select(k => k.ID));
        JSONManager.AddToJSON(new KitInfo { ID = "K2" }, CacheFile);
        Assert.Equal(["K1", "K2"], JSONManager.GetObjectsFromJSON<KitInfo>(CacheFile)!.Select(k => k.ID));

        JSONManager.OverwriteJSON(kit, "/Single.json");
        // A record written on its own starts directly with its members, without "Items", and is
        // read back with GetObjectFromJSON.
        Assert.StartsWith("{" + Environment.NewLine + "  \"ID\": \"K1\",", JSONManager.GetJSONText("/Single.json"));
        Assert.Equal("One", JSONManager.GetObjectFromJSON<KitInfo>("/Single.json")!.Name);
        // Through ToJSON and FromJSON a single kit comes back as a list of one.
        Assert.Equal(["K1"], JSONUtils.FromJSON<KitInfo>(JSONUtils.ToJSON(kit, false))!.Select(k => k.ID));
    }

    [Fact]
    public void Deleting_logs_what_happened()
    {
        JSONManager.WriteTextToFile("{}", CacheFile);
        Assert.True(JSONManager.DoesFileExist(CacheFile));

        JSONManager.DeleteFile(CacheFile);
        // The second call finds nothing to delete; it must not throw, and only logs that the file
        // was not found.
        JSONManager.DeleteFile(CacheFile);

        Assert.False(JSONManager.DoesFileExist(CacheFile));
        Assert.Equal(["DELETED " + CacheFile, CacheFile + " NOT FOUND"], _scope.Lines(LogLevel.Info));
    }
}
