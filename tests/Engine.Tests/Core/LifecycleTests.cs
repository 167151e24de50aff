/*
 * Checks how game objects and components live in a world: the order of lifecycle calls,
 * destruction, sibling order, component lookup and what a template copy takes over. Each test
 * builds its objects in its own HeadlessHost and moves time on with Step or StepFrames, so no call
 * comes from a running loop. The order tests read a journal that Probe components write to; Add
 * hands them that journal. The copy tests use small private components, each holding a kind of
 * field that Instantiate has to remap, duplicate, share, drop or refuse.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Creates a probe that already knows its journal. On an active object Awake and OnEnable run
    /// inside AddComponent, so setting Journal on the returned probe would miss both; the probe's
    /// field initialisers take the ambient values instead.
    /// </summary>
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
            // Cleared even when AddComponent throws, since a later probe on this thread would
            // otherwise write into this journal under this tag.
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
        // No step has run yet: both calls come from AddComponent itself, so A finishes its pair
        // before B exists.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], journal);

        journal.Clear();
        host.Step();
        // Within a step a phase goes through all the objects before the next phase begins, hence
        // both Starts before the first Update.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal);

        journal.Clear();
        var c = Add(host.World.CreateObject("c"), journal, "C");
        host.Step();
        // C starts within its first step, ahead of A's Update, and A and B do not start a second
        // time.
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate"], journal);
    }

    [Fact]
    public void An_inactive_object_is_created_when_first_switched_on_and_destruction_waits_for_the_frame_end()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = host.World.CreateObject("parent");
        // Switched off before the child exists, so adding the probe below makes no creation call
        // and the step after it leaves the journal empty.
        parent.SetActive(false);
        var child = host.World.CreateObject("child", parent);
        Add(child, journal, "C");
        host.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], journal);
        host.Step();
        // Drops the Start, Update and LateUpdate of that step, leaving only the calls of the step
        // that destroys.
        journal.Clear();

        // Destroy only schedules: the child is still whole here, gets its Update and LateUpdate in
        // the next step, and is then disabled and destroyed with its parent.
        host.World.Destroy(parent);
        Assert.False(child.IsDestroyed);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Equal(["C.Update", "C.LateUpdate", "C.OnDisable", "C.OnDestroy"], journal);
        Assert.DoesNotContain(parent, host.World.RootObjects);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Children_destroyed_in_one_frame_leave_the_others_in_their_order(int inEvery)
    {
        using var host = new HeadlessHost();
        var list = host.World.CreateObject("list");
        var children = Enumerable.Range(0, 30).Select(i => host.World.CreateObject("item" + i, list)).ToList();
        // With 1 all thirty go, with 2 the even places go and fifteen stay, with 3 places 0, 3, up
        // to 27 go and twenty stay.
        foreach (var child in children.Where((_, i) => i % inEvery == 0)) host.World.Destroy(child);
        // Destroyed with the rest of its batch, a grandchild's parent leaves its own list too.
        host.World.Destroy(host.World.CreateObject("grandchild", children[1]));
        host.Step();

        Assert.Equal(children.Where((_, i) => i % inEvery != 0), list.Children);
        Assert.All(children.Where((_, i) => i % inEvery == 0), c => Assert.True(c.IsDestroyed));
        // Place 1 is itself destroyed only when inEvery is 1; for 2 and 3 it survives and must
        // have lost its grandchild.
        if (!children[1].IsDestroyed) Assert.Empty(children[1].Children);
    }

    /// <summary>Makes a copy of a template of its own when it is created (a copy inside a copy).</summary>
    sealed class CopiesOnAwake : Component
    {
        public GameObject? Template;
        public GameObject? Made;

        /// <summary>
        /// Does nothing on a component made by AddComponent, because Template is still null then.
        /// In a copy the field is filled before this call, so the nested Instantiate runs while the
        /// outer one is under way.
        /// </summary>
        protected override void Awake()
        {
            if (Template != null) Made = World.Instantiate(Template, GameObject);
        }
    }

    [Fact]
    public void A_copy_made_by_a_creation_call_of_another_copy_is_whole_and_so_is_the_outer_one()
    {
        using var host = new HeadlessHost();
        var inner = host.World.CreateObject("inner");
        inner.SetActive(false);
        host.World.CreateObject("inner child", inner);
        // An active template whose component is given the inner template after its own creation call:
        // the copy's creation call then copies the inner one.
        var outer = host.World.CreateObject("outer");
        var outerChild = host.World.CreateObject("outer child", outer);
        outer.AddComponent<CopiesOnAwake>().Template = inner;
        var link = outerChild.AddComponent<CopiesOnAwake>();

        var copy = host.World.Instantiate(outer, null);
        var copied = copy.GetComponent<CopiesOnAwake>()!;

        Assert.NotNull(copied.Made);
        Assert.Equal(["inner child"], copied.Made!.Children.Select(c => c.Name));
        // The inner copy comes last because the outer copy already has its own child when Awake
        // attaches to it.
        Assert.Equal(["outer child", "inner"], copy.Children.Select(c => c.Name));
        // The outer copy's references point at its own members, not at the template's.
        Assert.NotSame(link, copy.Children[0].GetComponent<CopiesOnAwake>());
        // The inner template lies outside the copied tree, so the reference to it is carried over
        // unchanged.
        Assert.Same(inner, copied.Template);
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
        // Turns the leaf off through its parent, so the default search passes over its probe.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal(0, leaf.SiblingIndex);
        var second = host.World.CreateObject("second", mid);
        second.SiblingIndex = 0;
        Assert.Equal(["second", "leaf"], mid.Children.Select(c => c.Name));
    }

    [Theory]
    [InlineData(3, 0, "dabc")]
    [InlineData(3, 2, "abdc")]
    [InlineData(3, 3, "abcd")]
    [InlineData(3, 99, "abcd")]
    [InlineData(0, 2, "bcad")]
    [InlineData(1, -5, "bacd")]
    [InlineData(2, 2, "abcd")]
    public void A_child_moved_among_its_siblings_lands_at_its_clamped_place(int inFrom, int inTo, string inOrder)
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        foreach (char name in "abcd") host.World.CreateObject(name.ToString(), parent);
        // The place counts after the child has been taken out: moving a from 0 to 2 leaves bcd,
        // and inserting at 2 gives bcad. 99 is clamped to 3 and -5 to 0.
        parent.Children[inFrom].SiblingIndex = inTo;
        Assert.Equal(inOrder, string.Concat(parent.Children.Select(c => c.Name)));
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
        // The probe takes its journal and tag at construction, though its creation call waits
        // because the template is off.
        holder.Inner = Add(label, journal, "copy");
        holder.Items.Add(label);
        holder.Numbers.Add(7);
        holder.Listener = () => { };
        var outside = host.World.CreateObject("outside");
        holder.Items.Add(outside);

        var list = host.World.CreateObject("list");
        journal.Clear();
        var copyRoot = host.World.Instantiate(template, list);
        // The copy has a journal list of its own, so the test's list is put in before switching
        // on; the tag came over with the copy.
        copyRoot.GetComponentInChildren<Probe>(includeInactive: true)!.Journal = journal;
        Assert.Empty(journal); // the template is off, so is the copy
        copyRoot.SetActive(true);
        Assert.Equal(["copy.Awake", "copy.OnEnable"], journal);

        var copy = copyRoot.GetComponent<Holder>()!;
        Assert.NotSame(holder, copy);
        Assert.Same(copyRoot.Children[0], copy.Label);
        Assert.Same(copyRoot.Children[0].GetComponent<Probe>(), copy.Inner);
        // The label inside the template becomes the copy's label, while the object outside stays
        // the same one, both in their old order.
        Assert.Equal(new[] { copyRoot.Children[0], outside }, copy.Items);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Null(copy.Listener);
        Assert.Same(list, copyRoot.Parent);
    }

    sealed class Keyed : Component
    {
        public Dictionary<string, GameObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> Tags = new(StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_copied_dictionary_or_set_keeps_its_comparer_and_points_at_the_copys_members()
    {
        using var host = new HeadlessHost();
        var template = host.World.CreateObject("card");
        var label = host.World.CreateObject("label", template);
        var keyed = template.AddComponent<Keyed>();
        keyed.ByName["Label"] = label;
        keyed.Tags.Add("Big");

        var copyRoot = host.World.Instantiate(template, null);
        var copy = copyRoot.GetComponent<Keyed>()!;

        Assert.NotSame(keyed.ByName, copy.ByName);
        Assert.NotSame(keyed.Tags, copy.Tags);
        // The lookup succeeds only if the comparer ignoring case came along, and the value must be
        // the copy's label.
        Assert.Same(copyRoot.Children[0], copy.ByName["LABEL"]);
        Assert.Contains("big", copy.Tags);
    }

    /// <summary>
    /// A struct with a reference inside: copied by value, it would still point at the template's
    /// object.
    /// </summary>
    struct HeldObject(GameObject? inTarget)
    {
        public GameObject? Target = inTarget;
    }

    sealed class PlainHolder
    {
        public Component? Part { get; set; }
    }

    sealed class WithStruct : Component
    {
        public HeldObject Held = new(null);
    }

    sealed class WithPlainObject : Component
    {
        public PlainHolder Holder = new();
    }

    sealed class WithSharedPlainObject : Component
    {
        [SharedWithCopies]
        public PlainHolder Holder = new();
        /// <summary>
        /// Holds numbers only, so copying the value leaves nothing shared and it needs no
        /// attribute.
        /// </summary>
        public (int, float) Figures;
        [LeftOutOfCopies]
        public PlainHolder? Built;
    }

    [Theory]
    [InlineData(typeof(WithStruct), "WithStruct.Held")]
    [InlineData(typeof(WithPlainObject), "WithPlainObject.Holder")]
    public void A_field_a_copy_could_only_share_with_its_template_is_refused_when_the_template_is_first_copied(Type inComponent, string inField)
    {
        using var host = new HeadlessHost();
        var template = host.World.CreateObject("card");
        template.AddComponent((Component)Activator.CreateInstance(inComponent)!);

        // Adding the component is accepted; the refusal comes on copying. Both holders are empty
        // here, so the field's type is enough to cause it, whatever it holds.
        var refusal = Assert.Throws<InvalidOperationException>(() => host.World.Instantiate(template, null));
        Assert.Contains(inField, refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_plain_object_marked_as_shared_and_a_struct_of_numbers_are_copied_as_they_stand_and_run_time_state_is_left_out()
    {
        using var host = new HeadlessHost();
        var template = host.World.CreateObject("card");
        var component = template.AddComponent<WithSharedPlainObject>();
        component.Figures = (3, 1.5f);
        // Points back at the template's component, which a copy must not inherit.
        component.Built = new PlainHolder { Part = component };

        var copy = host.World.Instantiate(template, null).GetComponent<WithSharedPlainObject>()!;
        Assert.Same(component.Holder, copy.Holder);
        Assert.Equal((3, 1.5f), copy.Figures);
        // Run-time state the original built is not the copy's.
        Assert.Null(copy.Built);
    }
}
