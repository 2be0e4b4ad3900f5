using System.Numerics;

namespace Petri.Engine;

/// <summary>A shape that the physics queries can find. Registered while its object is active and it is enabled.</summary>
public abstract class Collider : SceneComponent
{
    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;

            // An off-centre sphere turns with its object: the broad phase must read it live.
            if (value != Vector3.Zero && PhysicsIndex >= 0 && World.Physics.IsTracked(PhysicsIndex))
            {
                World.Physics.Untrack(PhysicsIndex);
            }
        }
    }

    private Vector3 center;

    internal int PhysicsIndex { get; set; } = -1;

    /// <summary>The centre in world space.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            // PERF: most colliders are centred on a parentless object (every bacterium); skip the transform there.
            SceneObject o = Owner;
            if (o.Parent is null && Center == Vector3.Zero)
            {
                return o.LocalPosition;
            }

            return o.TransformPoint(Center);
        }
    }

    protected internal override void OnEnabled() => World.Physics.Add(this);

    protected internal override void OnDisabled() => World.Physics.Remove(this);
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            if (PhysicsIndex >= 0 && World.Physics.IsTracked(PhysicsIndex))
            {
                World.Physics.Scaled(PhysicsIndex);
            }
        }
    }

    /// <summary>The radius after the object's largest scale axis.</summary>
    public float WorldRadius
    {
        get
        {
            SceneObject o = Owner;
            Vector3 s = Vector3.Abs(o.Parent is null ? o.LocalScale : o.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full size of the box in the object's own space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public float Distance;
    public Vector3 Point;

    public readonly SceneObject Object => Collider.Owner;
}
