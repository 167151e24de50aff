using App;
using App.Tests.Catalogue;
using Engine;
using TdsTestServer;
using static App.Tests.Catalogue.TestCatalogue;

namespace App.Tests.SqlServer;

/// <summary>The catalogue queries through the SQL Server client, against the TDS test server on loopback.</summary>
[Collection("App statics")]
public sealed class SqlServerCatalogueTests : IDisposable
{
    private readonly SqlServerScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static readonly Kit[] Kits =
    [
        new("K2", "Robot", "机器人", "http://127.0.0.1/k2.png", "http://127.0.0.1/k2.html"),
        new("K1", "Dinosaur", "恐龙", "http://127.0.0.1/k1.png", null),
        new("K3", null, null, null, ""),
    ];

    [Fact]
    public void Smoke()
    {
        _scope.Rows(Kits, [Doc("D1", "K1")]);
        _scope.Start();
        DBConnectionManager.RefreshKitCache();
        Assert.Equal([], _scope.Statics.Lines(LogLevel.Error));
        Assert.True(DBConnectionManager.ConnectionEstablished);
    }
}
