using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

/// <summary>A world on the test's data folder with the drawing page built and open.</summary>
sealed class DrawingPage : IDisposable
{
    /// <summary>Where the drawing page keeps its strokes in the data folder.</summary>
    public static string KeptFile(string inDataPath) =>
        Path.Combine(inDataPath, Constants.DRAWINGS_FOLDER, ColouringPicture.NAME + DrawingStore.FILE_EXTENSION_JSON);

    public DrawingPage(string inDataPath)
    {
        Scope = new ReaderScope(inDataPath);
        Parts = DrawingScreen.Build(Scope.World);
        Scope.Step();
        Parts.Panel.Open();
        Scope.StepSeconds(0.3f);
    }

    public ReaderScope Scope { get; }
    public DrawingScreen.Parts Parts { get; }

    public Vector2 Screen(Vector2 inPoint)
    {
        var p = Parts.Painting;
        return new Vector2(p.mouseposScaleX + inPoint.X / p.ratioX, p.mouseposScaleY + inPoint.Y / p.ratioY);
    }

    public List<UILineRenderer> Strokes() =>
        Parts.LineContainer.GameObject.Children.Where(c => !c.IsDestroyRequested && !c.IsDestroyed).Select(c => c.GetComponent<UILineRenderer>()!).ToList();

    public void Pick(int inPaletteIndex) => Parts.Picker.SelectColor(DrawingScreen.PALETTE[inPaletteIndex]);

    public void Drag(Vector2 inFrom, Vector2 inTo) => Scope.MouseDrag(Screen(inFrom), Screen(inTo), 8);

    public void Tap(Vector2 inAt) => Scope.ClickAt(Screen(inAt));

    /// <summary>Holds the keys for one frame, then lets them go for the next.</summary>
    public void Keys(params Key[] inKeys)
    {
        var held = new InputState();
        foreach (var key in inKeys) held.KeysHeld.Add(key);
        Scope.Host.Feed(held);
        Scope.Step();
        Scope.Host.Feed(new InputState());
        Scope.Step();
    }

    public void Dispose() => Scope.Dispose();
}
