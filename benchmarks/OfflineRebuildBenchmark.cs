using System.Text.Json;
using App;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The offline rebuild of the document list with a cache of 10,000 documents and 100 page folders on
/// the device (the records, the log lines, the flag), against parsing the cache file once with
/// System.Text.Json (target within 1.5x).
/// </summary>
public class OfflineRebuildBenchmark
{
    const int Documents = 10000, Folders = 100;

    sealed class Row
    {
        public string ID = "", ParentKitID = "", AgeCategory = "", Name = "", Description = "", URL = "";
        public bool IgnoreCoverPageCount = false;
        public int NumberOfPages = 0;
    }

    sealed class RowFile
    {
        public List<Row> Items = new();
    }

    HeadlessHost _host = null!;
    string _cache = "";
    readonly JsonSerializerOptions _options = new() { IncludeFields = true };

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        DocumentListScenario.ResetStatics();
        Platform.Use(_host.Services);
        var documents = DocumentListScenario.MakeDocuments(Documents, 50);
        DBConnectionManager.ConnectionEstablished = true;
        DBConnectionManager.WriteNewDataToJSON(documents, Constants.JSON_DOCUMENTINFO);
        DBConnectionManager.ConnectionEstablished = false;
        _cache = Path.Combine(_host.DataPath, Constants.JSON_DOCUMENTINFO.TrimStart('/'));
        if (!File.Exists(_cache)) throw new InvalidOperationException("no cache file at " + _cache);
        // Page folders of documents spread through the cache, a few in both languages.
        for (int i = 0; i < Folders; i++)
        {
            var document = documents[i * (Documents / Folders) + i % 7];
            Directory.CreateDirectory(Path.Combine(_host.DataPath, document.ID + (i % 10 == 0 ? "_zh" : "_en")));
        }
        if (DBConnectionManager.GetDocumentInfosFromFileExistence().Count != Folders) throw new InvalidOperationException("the rebuild did not find every folder");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DocumentListScenario.ResetStatics();
        _host.Dispose();
    }

    [Benchmark(Description = "offline rebuild (10,000 cached, 100 folders)")]
    public int Rebuild()
    {
        _host.Log.ClearCapture();
        return DBConnectionManager.GetDocumentInfosFromFileExistence().Count;
    }

    [Benchmark(Baseline = true, Description = "System.Text.Json parse of the cache, once")]
    public int ParseOnce() => JsonSerializer.Deserialize<RowFile>(File.ReadAllBytes(_cache), _options)!.Items.Count;
}
