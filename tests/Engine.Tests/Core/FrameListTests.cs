/*
 * Checks which components get per-frame calls, and in what order, after objects and components are
 * switched, put to sleep, woken or destroyed. Build makes a small world whose sleepers write into
 * one shared journal, steps it once and empties the journal, so a test sees just what its own
 * steps cause. The theory reads its steps from a string, applies them in turn and compares two
 * later frames with the expected letters. The fact covers the late updates as well.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Only components that are switched on and awake are in the frame's per-frame lists; whatever joins
/// or leaves them, the calls keep creation order.
/// </summary>
public class FrameListTests
{
    /// <summary>Writes its per-frame calls into a journal; sleeps and wakes when told.</summary>
    sealed class Sleeper : Component
    {
        public List<string> Journal = null!;
        public string Tag = "";
        public bool SleepAfterUpdate;
        protected override void Update()
        {
            Journal.Add(Tag + ".Update");
            // The entry is written before sleeping, so the frame in which a component goes to
            // sleep still shows its update.
            if (SleepAfterUpdate) Sleep();
        }
        protected override void LateUpdate() => Journal.Add(Tag + ".LateUpdate");
        public void WakeNow() => Wake();
    }

    static (HeadlessHost host, List<string> journal, List<GameObject> objects, List<Sleeper> parts) Build(int count)
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var objects = new List<GameObject>();
        var parts = new List<Sleeper>();
        var parent = host.World.CreateObject("parent");
        for (int i = 0; i < count; i++)
        {
            // Even indexes go under the parent and odd ones become roots, so creation order (A, B,
            // C, D, E) differs from a walk through the hierarchy.
            var g = host.World.CreateObject("o" + i, i % 2 == 0 ? parent : null);
            var s = new Sleeper { Journal = journal, Tag = ((char)('A' + i)).ToString() };
            g.AddComponent(s);
            objects.Add(g);
            parts.Add(s);
        }
        // The first frame runs here and its entries are dropped.
        host.Step();
        journal.Clear();
        return (host, journal, objects, parts);
    }

    /// <summary>
    /// The leading dot matters: "A.LateUpdate" also ends in "Update", but not in ".Update".
    /// </summary>
    static List<string> Updates(List<string> journal) => journal.Where(j => j.EndsWith(".Update")).ToList();

    [Theory]
    // What is switched (by index of A..E; the parent holds A, C and E), and the updates of the next frame.
    [InlineData("object off 1", "A,C,D,E")]
    [InlineData("parent off", "B,D")]
    [InlineData("parent off, parent on", "A,B,C,D,E")]
    [InlineData("component off 3, object off 1, component on 3, object on 1", "A,B,C,D,E")]
    [InlineData("destroy 2", "A,B,D,E")]
    [InlineData("sleep 0, sleep 4", "B,C,D")]
    [InlineData("sleep 0, wake 0", "A,B,C,D,E")]
    [InlineData("sleep 1, object off 1, wake 1", "A,C,D,E")]
    [InlineData("sleep 1, object off 1, wake 1, object on 1", "A,B,C,D,E")]
    public void Switched_off_and_sleeping_components_get_no_per_frame_calls_and_the_rest_keep_creation_order(string switches, string expected)
    {
        var (host, journal, objects, parts) = Build(5);
        using var _ = host;
        var parent = objects[0].Parent!;
        foreach (var step in switches.Split(", "))
        {
            var words = step.Split(' ');
            // The index is the third word ("object off 1" gives 1) or a numeric second word
            // ("sleep 0" gives 0); "parent off" has neither and gives -1.
            int i = words.Length > 2 ? int.Parse(words[2]) : words.Length == 2 && int.TryParse(words[1], out var n) ? n : -1;
            // Without an index the second word joins the key, so "parent off" and "parent on" are
            // cases of their own, while "object off 1" is matched as "object".
            switch (words[0] + (words.Length > 1 && i < 0 ? " " + words[1] : ""))
            {
                case "object": objects[i].SetActive(words[1] == "on"); break;
                case "component": parts[i].Enabled = words[1] == "on"; break;
                case "parent off": parent.SetActive(false); break;
                case "parent on": parent.SetActive(true); break;
                // Destruction waits for the end of a frame, so one is stepped here and its calls
                // are dropped.
                case "destroy": host.World.Destroy(objects[i]); host.Step(); journal.Clear(); break;
                // Sleeping happens inside an update, so a frame must run; the flag is then
                // lowered, or a later wake would end in sleep again after one update.
                case "sleep": parts[i].SleepAfterUpdate = true; host.Step(); parts[i].SleepAfterUpdate = false; journal.Clear(); break;
                case "wake": parts[i].WakeNow(); break;
                default: throw new ArgumentException(step);
            }
        }
        // Two frames: the lists are the same in both.
        host.Step();
        host.Step();
        var shown = expected.Split(',').Select(t => t + ".Update").ToList();
        Assert.Equal(shown.Concat(shown), Updates(journal));
        // The count must match too: a component that was merely skipped during the calls would
        // still be counted.
        Assert.Equal(expected.Split(',').Length, host.World.UpdatingCount);
    }

    [Fact]
    public void A_component_switched_on_again_takes_its_place_in_creation_order_for_every_per_frame_call()
    {
        var (host, journal, objects, _) = Build(4);
        using var _h = host;
        objects[1].SetActive(false);
        objects[3].SetActive(false);
        // A frame without B and D makes them leave the lists; they then return in the order D, B,
        // so appending on return would give the wrong order.
        host.Step();
        objects[3].SetActive(true);
        objects[1].SetActive(true);
        journal.Clear();
        host.Step();
        Assert.Equal(["A.Update", "B.Update", "C.Update", "D.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate", "D.LateUpdate"], journal);
    }
}
