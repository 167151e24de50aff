using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    static Probe Add(GameObject g, List<string> journal, string tag)
    {
        Probe.Ambient = journal;
        Probe.AmbientTag = tag;
        try
        {
            return g.AddComponent<Probe>();
        }
        finally
        {
            Probe.Ambient = null;
            Probe.AmbientTag = null;
        }
    }

    [Fact]
    public void Objects_made_in_one_frame_and_a_later_one_follow_the_phase_order_in_creation_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = host.World.CreateObject("a");
        Add(a, journal, "A");
        Add(host.World.CreateObject("b"), journal, "B");
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal);

        journal.Clear();
        var c = Add(host.World.CreateObject("c"), journal, "C");
        host.Step();
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate"], journal);
    }

    [Fact]
    public void An_inactive_object_is_created_when_first_switched_on_and_destruction_waits_for_the_frame_end()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = host.World.CreateObject("parent");
        parent.SetActive(false);
        var child = host.World.CreateObject("child", parent);
        Add(child, journal, "C");
        host.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], journal);
        host.Step();
        journal.Clear();

        host.World.Destroy(parent);
        Assert.False(child.IsDestroyed);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Equal(["C.Update", "C.LateUpdate", "C.OnDisable", "C.OnDestroy"], journal);
        Assert.DoesNotContain(parent, host.World.RootObjects);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateObject("root");
        var mid = host.World.CreateObject("mid", root);
        var leaf = host.World.CreateObject("leaf", mid);
        var p = leaf.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        Assert.Null(mid.GetComponent<Probe>());
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal(0, leaf.SiblingIndex);
        var second = host.World.CreateObject("second", mid);
        second.SiblingIndex = 0;
        Assert.Equal(["second", "leaf"], mid.Children.Select(c => c.Name));
    }

    [Fact]
    public void Two_worlds_in_one_process_do_not_see_each_other()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        one.World.CreateObject("only in one").AddComponent<Probe>();
        one.StepFrames(3);
        Assert.Empty(two.World.RootObjects);
        Assert.Equal(0, two.World.Time.FrameCount);
        Assert.Equal(3, one.World.Time.FrameCount);
    }

    sealed class Holder : Component
    {
        public GameObject? Label;
        public Probe? Inner;
        public List<GameObject> Items = new();
        public List<int> Numbers = new();
        public Action? Listener;
    }

    [Fact]
    public void A_template_copy_points_at_its_own_members_and_shares_no_lists_or_listeners()
    {
        using var host = new HeadlessHost();
        var template = host.World.CreateObject("card");
        template.SetActive(false);
        var label = host.World.CreateObject("label", template);
        var holder = template.AddComponent<Holder>();
        holder.Label = label;
        var journal = new List<string>();
        holder.Inner = Add(label, journal, "copy");
        holder.Items.Add(label);
        holder.Numbers.Add(7);
        holder.Listener = () => { };
        var outside = host.World.CreateObject("outside");
        holder.Items.Add(outside);

        var list = host.World.CreateObject("list");
        journal.Clear();
        var copyRoot = host.World.Instantiate(template, list);
        copyRoot.GetComponentInChildren<Probe>(includeInactive: true)!.Journal = journal;
        Assert.Empty(journal); // the template is off, so is the copy
        copyRoot.SetActive(true);
        Assert.Equal(["copy.Awake", "copy.OnEnable"], journal);

        var copy = copyRoot.GetComponent<Holder>()!;
        Assert.NotSame(holder, copy);
        Assert.Same(copyRoot.Children[0], copy.Label);
        Assert.Same(copyRoot.Children[0].GetComponent<Probe>(), copy.Inner);
        Assert.Equal(new[] { copyRoot.Children[0], outside }, copy.Items);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Null(copy.Listener);
        Assert.Same(list, copyRoot.Parent);
    }
}
