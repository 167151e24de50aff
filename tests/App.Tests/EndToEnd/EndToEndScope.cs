using App;
using Engine;

namespace App.Tests.EndToEnd;

/// <summary>
/// The shared scope (<see cref="AppTestScope"/>) as at the start of a run: no deployment settings file
/// and no settings chosen yet.
/// </summary>
internal sealed class EndToEndScope : AppTestScope
{
    public IReadOnlyList<string> AllLogTexts => Log.Lines.Select(l => l.Text).ToArray();
}
