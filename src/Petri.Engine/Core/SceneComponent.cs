using System.Collections;

namespace Petri.Engine;

/// <summary>
/// The base of every behaviour. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component first finds its object active (for a scene being
/// built: after the whole scene has been built, so every creation callback of a scene runs before any start).</item>
/// <item><see cref="OnEnabled"/> each time it becomes active and enabled.</item>
/// <item><see cref="OnStart"/> once, at the beginning of the first frame in which it is active and enabled,
/// before its first <see cref="OnFrame"/>. Lower <see cref="StartOrder"/> values start first.</item>
/// <item><see cref="OnFrame"/> every frame while active and enabled.</item>
/// <item><see cref="OnDisabled"/> each time it stops being active and enabled.</item>
/// <item><see cref="OnDestroyed"/> once, when it or its object is destroyed (only if it was created).</item>
/// </list>
/// <see cref="OnPause"/> is called on every created component when the application pauses or resumes.
/// </summary>
// The world looks up whether a component's type overrides OnFrame (see World.NeedsFrameStep): the trimmer keeps the
// methods of every component type for that, through this annotation on the base of them all.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class SceneComponent
{
    private bool enabled = true;
    private List<Routine>? routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public World World => Owner.World;

    protected ILog Log => Owner.World.Log;

    protected FrameClock Clock => Owner.World.Clock;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledNotified { get; set; }

    internal bool IsRemoved { get; set; }

    internal bool IsDestroyedComponent { get; set; }

    // Places in the world's rolls of updating and of created components (-1: not in it), so leaving one is O(1).
    internal int UpdateSlot = -1;
    internal int CreatedSlot = -1;

    internal bool PendingStart { get; set; }

    internal long Sequence { get; set; }

    /// <summary>False once the component is removed or destroyed, or its object is destroyed.</summary>
    public bool Exists => !IsDestroyedComponent && !IsRemoved && Owner is not null && Owner.IsAlive;

    /// <summary>Start steps run in ascending order of this value within one frame; ties keep creation order.</summary>
    public virtual int StartOrder => 0;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;

            // A component can be switched off before it is added; Add then leaves it unenabled.
            Owner?.World.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsRemoved && Owner.ActiveInHierarchy;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnPause(bool paused)
    {
    }

    // ---- routines --------------------------------------------------------------------------

    /// <summary>
    /// Starts a frame routine owned by this component. Its first step runs at once. The routine ends when it
    /// finishes, when it is stopped, when this component is destroyed or when its object is deactivated.
    /// Starting one on an inactive object does nothing and returns a finished handle.
    /// </summary>
    public Routine Run(IEnumerator steps)
    {
        var r = new Routine(this, steps);
        if (!Owner.ActiveInHierarchy || !Exists)
        {
            r.Finish();
            return r;
        }

        (routines ??= []).Add(r);
        World.Routines.Start(r);
        return r;
    }

    /// <summary>Stops a routine if it is still running; null and finished handles are ignored.</summary>
    public void Stop(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component runs.</summary>
    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }

        for (int i = routines.Count - 1; i >= 0; i--)
        {
            routines[i].Stop();
        }

        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    // ---- shortcuts -------------------------------------------------------------------------

    public T? Get<T>()
        where T : class => Owner.Get<T>();

    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class => Owner.GetInChildren<T>(includeInactive);

    public T? GetInParents<T>()
        where T : class => Owner.GetInParents<T>();

    /// <summary>Asks for this component to be removed from its object at the end of the frame.</summary>
    public void RemoveSelf() => Owner.Remove(this);

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}
