/*
 * Runs the app's kit and document screens while their catalogue is queried from an in-process TDS
 * server instead of read from the SQLite file directly. xUnit builds a new instance for each test,
 * so the constructor gives each one its own screens scope and server, with the settings switched
 * over in the scope's before-build callback. A test then launches the app, changes the language,
 * the served schema or the server's fault, refreshes, and compares cards, log lines and received
 * batches with DemoCatalogue. Dispose takes the scope down first and the server last.
 */
using App;
using App.Tests.Screens;
using Demo;
using Engine;
using Microsoft.Data.SqlClient;
using TdsTestServer;

namespace App.Tests.SqlServer;

/// <summary>
/// The app's own scenes with the catalogue served by the TDS test server (over the embedded default's
/// catalogue file) through the SQL Server provider; packages and pictures still come from the embedded default.
/// </summary>
[Collection("App statics")]
public sealed class SqlServerScreensTests : IDisposable
{
    readonly ScreensScope _scope;
    TdsServer? _server;

    public SqlServerScreensTests()
    {
        // The callback works on its argument s because _scope is not assigned until the
        // ScreensScope constructor has returned.
        _scope = new ScreensScope(inBeforeBuild: s =>
        {
            string certificate = TestCertificate.WritePublicPart(SqlServerScope.Certificate, Path.Combine(s.DataPath, "server.cer"));
            // The server opens the very file the embedded default names, which is why the tests
            // can take their expected values from DemoCatalogue.
            _server = SqlServerScope.StartServer(DeploymentSettings.Current.Database.SqliteFile);
            DBConnectionManager.UseSettings(SqlServerScope.Settings(_server, certificate));
        });
    }

    public void Dispose()
    {
        try
        {
            _scope.Dispose();
        }
        finally
        {
            // In the finally block so that the server is stopped even when disposing the scope
            // throws.
            SqlConnection.ClearAllPools();
            _server?.Dispose();
        }
    }

    TdsServer Server => _server!;

    [Fact]
    public void The_kit_list_and_a_kits_documents_refresh_through_the_scenes_in_English_and_Chinese()
    {
        _scope.Launch();

        Assert.Equal(DemoCatalogue.Kits.Select(k => (k.ID, k.Name.En)), _scope.KitCards().Select(c => (c.kitInfo!.ID, c.kitInfo.Name)));
        // Compares the whole list: launching sends one kit query, then one document query, and
        // nothing else.
        Assert.Equal([DBConnectionManager.KitQueryText(eLanguage.en), DBConnectionManager.DocumentQueryText(eLanguage.en)], Server.Batches);
        _scope.OpenKit("K1");
        DemoDocument[] rover = DemoCatalogue.Documents.Where(d => d.Kit.ID == "K1").ToArray();
        Assert.All(rover, d => Assert.Equal((d.Name.En, d.NumberOfPages, d.IgnoreCoverPageCount),
            (_scope.Card(d.ID).documentInfo!.Name, _scope.Card(d.ID).documentInfo!.NumberOfPages, _scope.Card(d.ID).documentInfo!.IgnoreCoverPageCount)));

        LanguageData.SetLanguage(eLanguage.zh, false);
        // Checked before any frame is stepped: changing the language must itself start the
        // refresh.
        Assert.True(_scope.Control.IsRefreshing);
        _scope.WaitForRest();

        Assert.Equal(DemoCatalogue.Kits.Select(k => k.Name.Zh), _scope.KitCards().Select(c => c.kitInfo!.Name));
        Assert.All(rover, d => Assert.Equal((d.Name.Zh, d.Description.Zh), (_scope.Card(d.ID).documentInfo!.Name, _scope.Card(d.ID).documentInfo!.Description)));
        // Skipping the two English batches must leave just the Chinese pair, which also proves
        // that opening K1 in between sent no query.
        Assert.Equal([DBConnectionManager.KitQueryText(eLanguage.zh), DBConnectionManager.DocumentQueryText(eLanguage.zh)], Server.Batches.Skip(2));
        Assert.Empty(_scope.Lines(LogLevel.Error));
        Assert.Empty(_scope.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_document_query_the_app_rejects_leaves_the_kits_fresh_and_lists_the_documents_on_the_device()
    {
        _scope.Launch();
        _scope.OpenKit("K1");
        // Puts one document on the device, so the fallback list asserted below has exactly one
        // entry.
        _scope.Download("K1_D3");
        _scope.Documents._backButton!.Press();
        _scope.StepSeconds(1f);
        // Changed only after the launch has refreshed successfully; the next document query then
        // reports a text column where the app demands an int.
        Server.Options.Schema["NumberOfPages"] = SqlType.NVarChar(12, false);

        _scope.Control.RefreshOnAppLaunch();
        _scope.WaitForRest();

        Assert.Equal(1, _scope.CountLines("Unable to connect to the server. Please try again later."));
        Assert.Contains("column NumberOfPages is of type nvarchar, not int", Assert.Single(_scope.Lines(LogLevel.Error)));
        Assert.Equal(DemoCatalogue.Kits.Select(k => k.ID), _scope.KitCards().Select(c => c.kitInfo!.ID));
        Assert.Equal(["K1_D3"], DocumentUISpawner.listOfDocumentsDisplay.Select(c => c.documentInfo!.ID));
        Assert.Equal("Parts List", DocumentUISpawner.listOfDocumentsDisplay[0].documentInfo!.Name);
    }

    [Fact]
    public void A_server_dripping_its_rows_ends_the_refresh_at_the_deadline_with_the_cached_kits_shown_and_usable()
    {
        _scope.Launch();
        // The next refresh meets a server that sends its rows a byte at a time: each wait is short, the whole never ends.
        DBConnectionManager.UseSettings(DBConnectionManager.Settings with { QueryDeadline = 3 });
        // The fault is set on the running server, so the launch above was served normally and left
        // kits to fall back on.
        Server.Fault = TdsFault.DripRows;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _scope.Control.RefreshOnAppLaunch();
        _scope.WaitForRest();

        clock.Stop();
        // The kit query's deadline; the document query is not run after a failed kit query.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3 + 4), "the refresh took " + clock.Elapsed);
        Assert.Contains(_scope.Lines(LogLevel.Error), e => e.StartsWith("The catalogue query took longer than its deadline of 3 seconds", StringComparison.Ordinal));
        Assert.Equal(1, _scope.CountLines("Unable to connect to the server. Please try again later."));
        Assert.Equal(DemoCatalogue.Kits.Select(k => k.ID), _scope.KitCards().Select(c => c.kitInfo!.ID));
        _scope.OpenKit("K1");
        Assert.NotEmpty(DocumentUISpawner.listOfDocumentsDisplay);

        // Once the server sends at its normal pace the next refresh reads it again on the same connection object.
        Server.Fault = TdsFault.None;
        // Goes back to the kit list before refreshing. The 3 second deadline is still set, so the
        // healthy server has to answer within it.
        _scope.Documents._backButton!.Press();
        _scope.StepSeconds(1f);
        _scope.Control.RefreshOnAppLaunch();
        _scope.WaitForRest();
        Assert.True(DBConnectionManager.ConnectionEstablished);
    }
}
