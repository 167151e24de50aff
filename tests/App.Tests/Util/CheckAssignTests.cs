/*
 * Checks that OrvUtils.CheckAssign logs one error naming a setting that is null or refers to a
 * destroyed object, and logs nothing otherwise.
 */
using Engine;

namespace App.Tests.Util;

[Collection("App statics")]
public sealed class CheckAssignTests : IDisposable
{
    readonly AppTestScope _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_missing_setting_logs_its_name_as_an_error()
    {
        OrvUtils.CheckAssign(null, "_text");
        Assert.Equal(new[] { "_text is not assigned!" }, _world.Log.TextsOf(LogLevel.Error));
    }

    [Fact]
    public void A_set_setting_logs_nothing()
    {
        OrvUtils.CheckAssign(_world.Owner, "_owner");
        // An empty string counts as assigned; only its absence would be reported.
        OrvUtils.CheckAssign("", "_name");
        Assert.Empty(_world.Log.Lines);
    }

    [Fact]
    public void A_destroyed_object_counts_as_missing()
    {
        var gone = _world.World.CreateObject("gone");
        _world.World.Destroy(gone);
        _world.Host.Step();
        OrvUtils.CheckAssign(gone, "_target");
        // The rect transform was never destroyed by itself; it counts as missing because its
        // object is gone.
        OrvUtils.CheckAssign(gone.RectTransform, "_rect");
        Assert.Equal(new[] { "_target is not assigned!", "_rect is not assigned!" }, _world.Log.TextsOf(LogLevel.Error));
    }
}
