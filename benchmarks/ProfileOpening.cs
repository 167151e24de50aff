using System.Diagnostics;
using App;
using Engine;

namespace Benchmarks;

static class ProfileOpening
{
    public static void Run(int n)
    {
        for (int round = 0; round < 3; round++)
        {
            using var s = new DocumentListScenario(n, 1, measurer: new NullRenderer());
            var sw = Stopwatch.StartNew();
            s.BuildCards();
            Console.WriteLine($"build {sw.Elapsed.TotalMilliseconds:0.0} ms");
            s.Host.Step(DocumentListScenario.FRAME);
            sw.Restart();
            s.Panel.Open(new KitInfo { ID = "K0", Name = "Kit" });
            Console.WriteLine($"open call {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.Host.Step(DocumentListScenario.FRAME);
            Console.WriteLine($"first frame {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.Host.Step(DocumentListScenario.FRAME);
            Console.WriteLine($"second frame {sw.Elapsed.TotalMilliseconds:0.0} ms");
            foreach (var c in DocumentUISpawner.listOfDocumentsDisplay) c.GameObject.SetActive(false);
            s.Host.Step(DocumentListScenario.FRAME);
            sw.Restart();
            foreach (var c in DocumentUISpawner.listOfDocumentsDisplay) c.GameObject.SetActive(true);
            Console.WriteLine($"  setactive {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();

            LayoutRebuilder.Rebuild(s.Panel._container!.RectTransform.GameObject.Parent!.RectTransform);
            Console.WriteLine($"  layout {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.Panel.ShowCardsNearView();
            Console.WriteLine($"  near view {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            foreach (var root in s.World.RootObjects) LayoutRebuilder.Rebuild(root.RectTransform);
            Console.WriteLine($"  roots layout {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.World.Draw(new NullRenderer());
            Console.WriteLine($"  draw {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.Host.Step(DocumentListScenario.FRAME);
            Console.WriteLine($"  frame {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.Panel.ClearCards();
            Console.WriteLine($"  clear {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.Host.Step(DocumentListScenario.FRAME);
            Console.WriteLine($"  frame after clear {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.Panel.SpawnDocumentUICards();
            Console.WriteLine($"  spawn with the kit open {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            s.Host.Step(DocumentListScenario.FRAME);
            Console.WriteLine($"  frame after spawn {sw.Elapsed.TotalMilliseconds:0.0} ms");
            DocumentListScenario.ResetStatics();
        }
    }
}
