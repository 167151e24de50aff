namespace Engine;

// The per-frame lists: the components whose per-frame, after-update and overlay calls a frame makes.
// A component is in them only while it is switched on (enabled, on an object active in the hierarchy,
// alive) and not asleep (see Component.Sleep), so an object switched off, with everything below it,
// and a component with nothing to do cost a frame nothing. Joining and
// leaving are recorded at once and applied before the next pass over the lists, which keeps the
// lists in creation order and never changes them under a running pass.
public sealed partial class World
{
    readonly List<Component> _joining = new();
    int _leaving;

    /// <summary>Puts the component in the lists, or takes it out, as its switches, its life and its sleep say.</summary>
    internal void UpdateFrameListMembership(Component c)
    {
        bool wanted = c._enabledCalled && !c._asleep && !c._destroyed && (c._hasUpdate || c._hasLateUpdate || c._hasOverlay);
        if (wanted == c._wantsFrameLists) return;
        c._wantsFrameLists = wanted;
        if (!wanted)
        {
            if (c._inFrameLists) _leaving++;
            return;
        }
        if (c._inFrameLists || c._joinQueued) return;
        c._joinQueued = true;
        _joining.Add(c);
    }

    /// <summary>The number of components in the per-frame update list (for tests and diagnostics).</summary>
    internal int UpdatingCount
    {
        get
        {
            SyncFrameLists();
            return _updating.Count;
        }
    }

    void SyncFrameLists()
    {
        if (_leaving > 0)
        {
            _leaving = 0;
            Remove(_updating);
            Remove(_lateUpdating);
            Remove(_overlaying);
        }
        if (_joining.Count == 0) return;

        var joining = _joining.Where(c => c._wantsFrameLists && !c._inFrameLists && !c._destroyed).ToList();
        foreach (var c in _joining) c._joinQueued = false;
        _joining.Clear();
        if (joining.Count == 0) return;
        if (joining.Count > 1) joining.Sort(static (a, b) => a._creationIndex.CompareTo(b._creationIndex));
        Merge(_updating, joining, static c => c._hasUpdate);
        Merge(_lateUpdating, joining, static c => c._hasLateUpdate);
        Merge(_overlaying, joining, static c => c._hasOverlay);
        foreach (var c in joining) c._inFrameLists = true;

        static void Remove(List<Component> list) => list.RemoveAll(static c =>
        {
            if (c._wantsFrameLists) return false;
            c._inFrameLists = false;
            return true;
        });
    }

    /// <summary>Merges the (sorted) joining components that belong in the list into it, by creation order.</summary>
    static void Merge(List<Component> list, List<Component> joining, Func<Component, bool> belongs)
    {
        int first = 0;
        while (first < joining.Count && !belongs(joining[first])) first++;
        if (first == joining.Count) return;
        // Mostly new components, all created after those listed: they go at the end in order.
        if (list.Count == 0 || list[^1]._creationIndex < joining[first]._creationIndex)
        {
            for (int i = first; i < joining.Count; i++)
                if (belongs(joining[i])) list.Add(joining[i]);
            return;
        }
        var merged = new List<Component>(list.Count + joining.Count - first);
        int a = 0, b = first;
        while (a < list.Count || b < joining.Count)
        {
            if (b < joining.Count && !belongs(joining[b])) { b++; continue; }
            if (b == joining.Count || (a < list.Count && list[a]._creationIndex < joining[b]._creationIndex)) merged.Add(list[a++]);
            else merged.Add(joining[b++]);
        }
        list.Clear();
        list.AddRange(merged);
    }
}
