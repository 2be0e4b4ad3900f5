namespace Petri.Engine;

/// <summary>What the broad phase knows of one registered collider without visiting it.</summary>
internal struct ColliderSlot
{
    public ColliderSlotKind Kind;

    /// <summary>Height of the centre (tracked colliders only).</summary>
    public float Y;

    /// <summary>World radius (tracked colliders only).</summary>
    public float Radius;

    public ColliderSlot(ColliderSlotKind kind, float y, float radius)
    {
        Kind = kind;
        Y = y;
        Radius = radius;
    }
}
