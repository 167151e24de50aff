/*
 * Tests the routine that refreshes DocumentManager's static document list, and the two look-ups on
 * that list. A refresh test sets up a database file or page folders, starts the routine on an
 * Owner component and steps the host's frames until the routine ends, because the query runs on a
 * worker thread and its result is taken over in a frame. It then checks the list, the cache file
 * and the log. The list and the connection flag are static, so the class shares the "App statics"
 * collection, whose tests xUnit runs one after another.
 */
using System.Collections;
using App;
using Engine;
using static App.Tests.Catalogue.TestCatalogue;

namespace App.Tests.Catalogue;

[Collection("App statics")]
public sealed class DocumentManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own scope and
    /// Dispose ends it. Tests count on the list being empty at the start.
    /// </summary>
    readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Only gives a routine something to belong to, so that a test can stop it through its owner.
    /// </summary>
    sealed class Owner : Component
    {
    }

    // Starts the refresh on a component and steps frames until it ends; the frame count of the
    // completion is recorded.
    (int completions, int completedInFrame, Routine routine) Refresh(bool inWithCompletion = true)
    {
        var owner = _scope.AddComponent<Owner>();
        // A frame of -1 means the completion has not run.
        int completions = 0, completedInFrame = -1;
        // Without a completion the routine is given null, and the returned count stays at 0 and
        // the frame at -1.
        Action? completion = inWithCompletion ? () => { completions++; completedInFrame = _scope.Host.World.Time.FrameCount; } : null;
        Routine routine = owner.StartRoutine(DocumentManager.RefreshDocumentsRoutine(completion));
        StepUntilFinished(routine);
        return (completions, completedInFrame, routine);
    }

    // Frames in real time, as the host runs them, so the worker thread gets to its end.
    void StepUntilFinished(Routine inRoutine, Action? inEachFrame = null)
    {
        // The limit turns a refresh that hangs into a failed test instead of a test run that never
        // ends.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!inRoutine.IsFinished)
        {
            Assert.True(DateTime.UtcNow < deadline, "the refresh did not end");
            // Called before the step, so it sees the state while the routine is still unfinished.
            inEachFrame?.Invoke();
            Thread.Sleep(1);
            _scope.Host.Step();
        }
    }

    [Fact]
    public void Reachable_database_fills_the_registry_with_the_cache_records_in_file_order()
    {
        // The IDs are deliberately unsorted, so a refresh that sorted them would fail the
        // comparison below.
        TestCatalogue.Create(_scope.DatabaseFile, [], [Doc("K2_D1", "K2"), Doc("K1_D4", "K1"), Doc("K1_D1", "K1")]);
        // A record that is not in the database: it must be gone afterwards, which shows that the
        // list is replaced and not added to.
        DocumentManager.allDocumentsInfo.Add(new DocumentInfo { ID = "stale" });
        var registry = DocumentManager.allDocumentsInfo;

        var (completions, _, _) = Refresh();

        Assert.Equal(1, completions);
        // The list object itself stays and only its content changes, so code that holds a
        // reference to it sees the new records.
        Assert.Same(registry, DocumentManager.allDocumentsInfo);
        Assert.Equal(["K2_D1", "K1_D4", "K1_D1"], DocumentManager.allDocumentsInfo.Select(d => d.ID));
        List<DocumentInfo> cached = DBConnectionManager.GetInfosFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO)!;
        Assert.Equal(cached.Select(d => (d.ID, d.Name, d.NumberOfPages)), DocumentManager.allDocumentsInfo.Select(d => (d.ID, d.Name, d.NumberOfPages)));
    }

    [Fact]
    public void Completion_runs_in_the_frame_the_thread_is_first_seen_ended_and_never_blocks_the_frame_loop()
    {
        // Enough rows to keep the worker busy for more than one frame; the check on
        // framesWhileRunning below fails the test if they were not.
        TestCatalogue.Create(_scope.DatabaseFile, [], Enumerable.Range(0, 20000).Select(i => Doc("D" + i, "K1")));
        var owner = _scope.AddComponent<Owner>();
        int completions = 0;
        int completedInFrame = -1, lastFrameBefore = -1;
        Routine routine = owner.StartRoutine(DocumentManager.RefreshDocumentsRoutine(() =>
        {
            completions++;
            completedInFrame = _scope.Host.World.Time.FrameCount;
        }));
        int framesWhileRunning = 0;
        StepUntilFinished(routine, () =>
        {
            // Until the thread is seen ended, the frames go on with the registry untouched.
            Assert.Equal(0, completions);
            Assert.Empty(DocumentManager.allDocumentsInfo);
            // Holds the frame count before the latest step. The completion runs inside a later
            // step, so its frame must be greater than the last value kept here.
            lastFrameBefore = _scope.Host.World.Time.FrameCount;
            framesWhileRunning++;
        });

        Assert.True(framesWhileRunning > 1, "the query of 20000 rows ended before the first frame");
        Assert.True(completedInFrame > lastFrameBefore);
        Assert.Equal(1, completions);
        Assert.Equal(20000, DocumentManager.allDocumentsInfo.Count);
    }

    [Fact]
    public void Unreachable_database_fills_the_registry_from_the_folders_and_leaves_the_cache()
    {
        _scope.UseSqlite(Path.Combine(_scope.DataPath, "missing.sqlite"));
        // Starts as true, so the refresh has to find out for itself that the connection fails and
        // cannot lean on a flag that already says offline.
        DBConnectionManager.ConnectionEstablished = true;
        // Written on one line, unlike the indented text the app writes, so that even a rewrite
        // with the same records would change the bytes.
        byte[] cacheBefore = "{\"Items\":[{\"ID\":\"K1_D4\",\"Name\":\"cached\"}]}"u8.ToArray();
        File.WriteAllBytes(_scope.DocumentCachePath, cacheBefore);
        _scope.MakeFolder("K1_D4_en");
        _scope.MakeFolder("K2_D1_zh");

        var (completions, _, _) = Refresh();

        Assert.Equal(1, completions);
        // Sorted before comparing, because the order in which the system lists folders is not
        // guaranteed.
        Assert.Equal(["K1_D4", "K2_D1"], DocumentManager.allDocumentsInfo.Select(d => d.ID).Order(StringComparer.Ordinal));
        Assert.Equal(cacheBefore, File.ReadAllBytes(_scope.DocumentCachePath));
        Assert.Contains("Connection failed, using local data", _scope.Lines(LogLevel.Info));
    }

    [Fact]
    public void Unreachable_database_with_a_broken_cache_logs_the_fallback_then_the_folder_then_the_cache_warning()
    {
        _scope.UseSqlite(Path.Combine(_scope.DataPath, "missing.sqlite"));
        File.WriteAllText(_scope.DocumentCachePath, "{\"Items\": [");
        _scope.MakeFolder("K1_D4_en");

        Refresh();

        // The cache is read on the refresh's worker; its warning still comes where the folder's look-up puts it.
        var lines = _scope.Log.Lines.Where(l => l.Level != LogLevel.Error).Select(l => l.Text).ToList();
        int fallback = lines.IndexOf("Connection failed, using local data");
        Assert.True(fallback >= 0, string.Join("\n", lines));
        Assert.Equal("K1_D4_en", lines[fallback + 1]);
        Assert.StartsWith(Constants.JSON_DOCUMENTINFO + " is not valid JSON", lines[fallback + 2]);
        Assert.Single(lines, l => l.Contains("is not valid JSON", StringComparison.Ordinal));
        // The broken cache counts as no cache, so the record is made up from the folder and its
        // name is "ID:" plus the folder name.
        Assert.Equal(["ID:K1_D4_en"], DocumentManager.allDocumentsInfo.Select(d => d.Name));
    }

    [Fact]
    public void Unreachable_database_without_folders_empties_the_registry_and_still_completes()
    {
        _scope.UseSqlite(Path.Combine(_scope.DataPath, "missing.sqlite"));
        // This old record must go although there is nothing to put in its place: an empty result
        // still replaces the list.
        DocumentManager.allDocumentsInfo.Add(new DocumentInfo { ID = "old" });

        var (completions, _, _) = Refresh();

        Assert.Equal(1, completions);
        Assert.Empty(DocumentManager.allDocumentsInfo);
    }

    [Fact]
    public void Null_completion_is_allowed()
    {
        TestCatalogue.Create(_scope.DatabaseFile, [], [Doc("A", "K")]);

        var (_, _, routine) = Refresh(inWithCompletion: false);

        Assert.True(routine.IsFinished);
        // The result is taken over even when nobody asked to be told.
        Assert.Equal(["A"], DocumentManager.allDocumentsInfo.Select(d => d.ID));
    }

    [Fact]
    public void Failure_escaping_the_worker_is_logged_and_the_refresh_still_ends()
    {
        // A cache path that is a folder: writing the cache fails outside the database client.
        TestCatalogue.Create(_scope.DatabaseFile, [], [Doc("A", "K")]);
        Directory.CreateDirectory(_scope.DocumentCachePath);

        var (completions, _, _) = Refresh();

        // The completion runs after a failure too, so a caller waiting for it is not left hanging.
        Assert.Equal(1, completions);
        Assert.Contains(_scope.Lines(LogLevel.Error), e => e.StartsWith("The worker thread \"Document refresh\" failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Refresh_stopped_by_its_owner_leaves_the_registry_but_the_thread_still_writes_the_cache()
    {
        TestCatalogue.Create(_scope.DatabaseFile, [], Enumerable.Range(0, 5000).Select(i => Doc("D" + i, "K1")));
        DocumentManager.allDocumentsInfo.Add(new DocumentInfo { ID = "kept" });
        var owner = _scope.AddComponent<Owner>();
        int completions = 0;
        owner.StartRoutine(DocumentManager.RefreshDocumentsRoutine(() => completions++));
        // No frame is stepped between start and stop. The cache file still appears below, so the
        // worker is already running once StartRoutine returns, and stopping the routine does not
        // stop it.
        owner.StopAllRoutines();

        Assert.True(SpinWait.SpinUntil(() => File.Exists(_scope.DocumentCachePath), TimeSpan.FromSeconds(20)));
        // Gives a routine that was wrongly still alive some frames in which to change the list or
        // call the completion.
        _scope.Host.StepFrames(3);

        Assert.Equal(0, completions);
        Assert.Equal(["kept"], DocumentManager.allDocumentsInfo.Select(d => d.ID));
    }

    [Fact]
    public void Loaded_document_is_the_first_with_pages_in_memory()
    {
        var registry = DocumentManager.allDocumentsInfo;
        registry.AddRange([new DocumentInfo { ID = "A" }, new DocumentInfo { ID = "B" }, new DocumentInfo { ID = "C" }]);
        Assert.Null(DocumentManager.LoadedDocument);

        registry[1].PagesLoaded = true;
        Assert.Same(registry[1], DocumentManager.LoadedDocument);
        Assert.Empty(_scope.Lines(LogLevel.Error));

        registry[2].PagesLoaded = true;
        // With two documents loaded the first in list order still wins, and this single read logs
        // the one error expected below.
        Assert.Same(registry[1], DocumentManager.LoadedDocument);
        Assert.Equal(["More than 1 loaded document, error"], _scope.Lines(LogLevel.Error));
    }

    /// <summary>
    /// With inLowerCase true the stored ID is lowered but the given one is not: "k1_d4" finds
    /// K1_D4, while "K1_D4" is compared with "k1_d4" and finds nothing. Callers must therefore pass
    /// an ID that is already in lower case. With false the two must match exactly.
    /// </summary>
    [Theory]
    [InlineData("k1_d4", true, "K1_D4")]
    [InlineData("K1_D4", true, null)]
    [InlineData("K1_D4", false, "K1_D4")]
    [InlineData("k1_d4", false, null)]
    public void Look_up_by_identifier(string inID, bool inLowerCase, string? inExpected)
    {
        DocumentManager.allDocumentsInfo.AddRange([new DocumentInfo { ID = "K2_D1" }, new DocumentInfo { ID = "K1_D4" }]);

        Assert.Equal(inExpected, DocumentManager.GetDocumentInfoFromID(inID, inLowerCase)?.ID);
    }
}
