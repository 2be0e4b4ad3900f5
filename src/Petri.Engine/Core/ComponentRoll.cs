namespace Petri.Engine;

/// <summary>
/// An ordered list of components in which each one knows its own place, so taking one out costs O(1): its entry is
/// emptied (loops over the list skip empty entries) and <see cref="Compact"/> closes the gaps later, keeping the order.
/// A component can stand in at most one roll of each kind.
/// </summary>
internal sealed class ComponentRoll
{
    private readonly RollKind kind;
    private SceneComponent?[] items = new SceneComponent?[64];
    private int count;
    private int gaps;

    public ComponentRoll(RollKind kind) => this.kind = kind;

    /// <summary>Entries, gaps included: loops run to this and skip null entries.</summary>
    public int Count => count;

    /// <summary>Components in the roll.</summary>
    public int Live => count - gaps;

    public SceneComponent? this[int index] => items[index];

    public bool Contains(SceneComponent c) => SlotOf(c) >= 0;

    public void Add(SceneComponent c)
    {
        ref int slot = ref SlotOf(c);
        if (slot >= 0)
        {
            return;
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        slot = count;
        items[count++] = c;
    }

    /// <summary>Takes a component out; a component that is not in the roll is ignored.</summary>
    public void Remove(SceneComponent c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        slot = -1;
        gaps++;
    }

    /// <summary>Closes the gaps left by removals in one pass, keeping the order; not to be called during a loop over the roll.</summary>
    public void Compact()
    {
        if (gaps == 0)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            SceneComponent? c = items[i];
            if (c is null)
            {
                continue;
            }

            if (kept != i)
            {
                items[kept] = c;
                SlotOf(c) = kept;
            }

            kept++;
        }

        Array.Clear(items, kept, count - kept);
        count = kept;
        gaps = 0;
    }

    /// <summary>The live components in order, into a list the caller owns.</summary>
    public void CopyTo(List<SceneComponent> into)
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is SceneComponent c)
            {
                into.Add(c);
            }
        }
    }

    private ref int SlotOf(SceneComponent c)
    {
        if (kind == RollKind.Updating)
        {
            return ref c.UpdateSlot;
        }

        return ref c.CreatedSlot;
    }
}

/// <summary>Which of its places in a roll a component keeps.</summary>
internal enum RollKind
{
    /// <summary>The components that take a step every frame.</summary>
    Updating,

    /// <summary>Every created component, for the pause notice.</summary>
    Created,
}
