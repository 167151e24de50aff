namespace Engine;

/// <summary>
/// What a <see cref="RecyclingList"/> knows of one kind of row (a heading, a card): its height, whether
/// it goes across all columns, and the pool its looks come from when it has looks. A row is given its
/// kind once (see <see cref="RecyclingList.SetKind"/>; a copy of a template takes the template's), so the
/// list lays out thousands of rows from their kinds without asking any of them for its size.
/// </summary>
public sealed class ListRowKind
{
    public ListRowKind(string inName, float inHeight, bool inWholeRow = false, LookPool? inLooks = null)
    {
        Name = inName;
        Height = inHeight;
        WholeRow = inWholeRow;
        Looks = inLooks;
    }

    public string Name { get; }

    /// <summary>The row's height in UI units.</summary>
    public float Height { get; }

    /// <summary>Whether the row goes below all columns, across them (a heading).</summary>
    public bool WholeRow { get; }

    /// <summary>Where the rows of this kind take their looks from while they are near the view; none: the row is its own look.</summary>
    public LookPool? Looks { get; }

    public override string ToString() => Name;
}

/// <summary>
/// A row of a <see cref="RecyclingList"/> whose look is lent to it while it is near the view: the list
/// hands it a look from its kind's pool (<see cref="Bind"/>), and takes it back for another row when the
/// row is far from the view (<see cref="Unbind"/>). The row shows its own state in whatever look it gets.
/// </summary>
public interface IRecycledRow
{
    /// <summary>The look is now this row's, under it and covering it: show the row in it.</summary>
    void Bind(GameObject inLook);

    /// <summary>The row's look goes back to the pool: let go of every reference to its parts.</summary>
    void Unbind();
}

/// <summary>
/// The looks of one kind of row: made from a template the first times they are needed, then handed
/// from one row to another. A look not in use waits switched off under <see cref="Holder"/>.
/// </summary>
public sealed class LookPool
{
    readonly Stack<GameObject> _free = new();

    public LookPool(GameObject inTemplate, GameObject inHolder)
    {
        Template = inTemplate;
        Holder = inHolder;
    }

    public GameObject Template { get; }

    /// <summary>Where the looks not in use wait (a switched-off object).</summary>
    public GameObject Holder { get; }

    /// <summary>Looks made from the template so far.</summary>
    public int Made { get; private set; }

    /// <summary>Looks waiting for a row.</summary>
    public int Free => _free.Count;

    /// <summary>
    /// A look for the row, under it and stretched over it, still switched off (the row shows itself in it
    /// first, then the list switches it on): a waiting one when there is one.
    /// </summary>
    public GameObject Take(GameObject inRow)
    {
        GameObject look;
        while (_free.Count > 0)
        {
            look = _free.Pop();
            if (look.IsDestroyed) continue;
            look.SetParent(inRow);
            return Ready(look);
        }
        look = inRow.World.Instantiate(Template, inRow);
        look.SetActive(false);
        Made++;
        return Ready(look);
    }

    static GameObject Ready(GameObject inLook)
    {
        inLook.RectTransform.Stretch();
        inLook.SetAsLastSibling();
        return inLook;
    }

    /// <summary>Takes a look back: switched off and moved under the holder, for the next row.</summary>
    public void Give(GameObject inLook)
    {
        if (inLook.IsDestroyed) return;
        inLook.SetActive(false);
        inLook.SetParent(Holder);
        _free.Push(inLook);
    }
}
