using System.Numerics;

namespace Petri.Engine;

/// <summary>What the broad phase knows of one registered collider without visiting it.</summary>
internal struct ColliderSlot
{
    public ColliderSlotKind Kind;

    /// <summary>World centre (tracked colliders only).</summary>
    public Vector3 Center;

    /// <summary>World radius (tracked colliders only).</summary>
    public float Radius;

    public ColliderSlot(ColliderSlotKind kind, Vector3 center, float radius)
    {
        Kind = kind;
        Center = center;
        Radius = radius;
    }
}
