using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// A node of the scene graph: a name, a layer, an active flag, a parent, children, components and a transform.
/// Axes are left-handed: +x right, +y up, +z away from the viewer.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<SceneComponent> components = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>Layer index, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<SceneComponent> Components => components;

    /// <summary>The scene this object belongs to; null while the object is held by the pool or not yet placed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>False once the object has been destroyed (at the end of the frame its destroy was asked in).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    internal bool Dying { get; set; }

    internal PoolRecord? PoolRecord { get; set; }

    /// <summary>Position among its scene's roots, or -1.</summary>
    internal int RootIndex { get; set; } = -1;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and not parked outside every scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            tracker?.Moved(trackedIndex, value);
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            tracker?.Scaled(trackedIndex);
        }
    }

    // PERF: the physics world keeps the height and radius of a parentless object's sphere collider in its own arrays,
    // updated here as the object moves, so rebuilding the broad phase does not visit every object.
    private PhysicsWorld? tracker;
    private int trackedIndex;

    /// <summary>Starts (or, with null, stops) reporting moves and scale changes to the physics world's slot.</summary>
    internal void Track(PhysicsWorld? world, int index)
    {
        tracker = world;
        trackedIndex = index;
    }

    internal bool IsTracked => tracker is not null;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            SceneObject? p = Parent;
            if (p is null)
            {
                return localPosition;
            }

            return p.Position + Vector3.Transform(localPosition * p.LossyScale, p.Rotation);
        }

        set
        {
            SceneObject? p = Parent;
            if (p is null)
            {
                localPosition = value;
                tracker?.Moved(trackedIndex, value);
                return;
            }

            Vector3 s = p.LossyScale;
            Vector3 local = Vector3.Transform(value - p.Position, Quaternion.Conjugate(p.Rotation));
            localPosition = new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => localRotation = Parent is null ? value : Quaternion.Conjugate(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring the shear that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object about an axis given in its own frame.</summary>
    public void RotateLocal(Vector3 localAxis, float degrees)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * (MathF.PI / 180f));
        localRotation = Quaternion.Normalize(localRotation * q);
    }

    /// <summary>Maps a point from this object's space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Moves the object under a new parent (null: a root of its scene).</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == Parent)
        {
            return;
        }

        for (SceneObject? p = newParent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
            }
        }

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        tracker?.Untrack(trackedIndex);
        Parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            Scene? target = Scene ?? World.ActiveScene;
            SetSceneRecursive(target);
            target?.AddRoot(this);
        }

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        RefreshActive();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (SceneObject c in children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    internal void DetachForPool()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            tracker?.Untrack(trackedIndex);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        SetSceneRecursive(null);
        RefreshActive();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the cached hierarchy flag and sends enable/disable notices where it changed.</summary>
    internal void RefreshActive()
    {
        bool now = activeSelf && !IsDestroyed && !Dying && Scene is not null && (Parent is null || Parent.ActiveInHierarchy);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            if (now)
            {
                World.OnObjectActivated(this);
            }
            else
            {
                World.OnObjectDeactivated(this);
            }
        }

        for (int i = 0; i < children.Count; i++)
        {
            children[i].RefreshActive();
        }
    }

    /// <summary>Marks this object as one that survives scene loads (it moves to the persistent scene).</summary>
    public void SurviveSceneLoads()
    {
        if (Parent is not null)
        {
            SetParent(null);
        }

        Scene?.RemoveRoot(this);
        SetSceneRecursive(World.PersistentScene);
        World.PersistentScene.AddRoot(this);
        RefreshActive();
    }

    /// <summary>Asks for the object to be destroyed at the end of the current frame.</summary>
    public void Destroy() => World.RequestDestroy(this);

    // ---- components ------------------------------------------------------------------------

    public T Add<T>()
        where T : SceneComponent, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T Add<T>(T component)
        where T : SceneComponent
    {
        Attach(component);
        return component;
    }

    private void Attach(SceneComponent c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        c.Owner = this;
        components.Add(c);
        World.OnComponentAdded(c);
    }

    internal void DetachComponent(SceneComponent c) => components.Remove(c);

    /// <summary>Asks for a component to be removed at the end of the frame.</summary>
    public void Remove(SceneComponent component) => World.RequestRemove(component);

    /// <summary>First component of type T on this object (any enabled state), or null.</summary>
    public T? Get<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsRemoved)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGet<T>(out T component)
        where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }

        T? own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < children.Count; i++)
        {
            SceneObject c = children[i];
            if (!includeInactive && !c.activeSelf)
            {
                continue;
            }

            T? found = c.GetInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>First component of type T on this object or one of its ancestors.</summary>
    public T? GetInParents<T>()
        where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            T? t = o.Get<T>();
            if (t is not null)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Collects every component of type T in this object and its descendants.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = true)
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsRemoved)
            {
                results.Add(t);
            }
        }

        for (int i = 0; i < children.Count; i++)
        {
            if (includeInactive || children[i].activeSelf)
            {
                children[i].GetAllInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject c in children)
        {
            if (c.Name == name)
            {
                return c;
            }

            SceneObject? deeper = c.FindChild(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
