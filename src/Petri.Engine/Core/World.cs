using System.Reflection;

namespace Petri.Engine;

/// <summary>
/// The running game: loaded scenes, the frame loop, time, input, physics queries, the object pool and services.
/// One frame, in order: pending start steps → input events → per-frame steps → frame routines → end-of-frame
/// routines → deferred destroys and removals → a requested scene load → the store's end of frame → (the host draws).
/// Loops over components and routines tolerate additions and removals during the loop.
/// </summary>
public sealed class World
{
    private static readonly Dictionary<Type, bool> HasFrameStep = [];
    private static readonly StartComparer StartOrderComparer = new();

    private readonly SceneRegistry registry;
    private readonly List<Scene> loadedScenes = [];
    private readonly ComponentRoll updaters = new(RollKind.Updating);
    private readonly List<SceneComponent> pendingStart = [];
    private readonly List<SceneComponent> startBatch = [];
    private readonly List<SceneComponent> buildQueue = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<SceneComponent> removeQueue = [];
    private readonly ComponentRoll created = new(RollKind.Created);
    private readonly List<SceneComponent> pauseBatch = [];
    private Scene? buildingScene;
    private int? pendingLoad;
    private long creationSequence;

    public World(EngineServices services, SceneRegistry registry)
    {
        Services = services;
        this.registry = registry;
        Clock = new FrameClock();
        Routines = new RoutineScheduler(this);
        Input = new InputState(this);
        Physics = new PhysicsWorld();
        Pool = new ObjectPool(this);
        PersistentScene = new Scene(-1, "Persistent") { IsLoaded = true };
        Current = this;
        GameRandom.Source = services.Random;
    }

    /// <summary>The world most recently created; for code that has no component at hand (static accessors).</summary>
    public static World? Current { get; private set; }

    public EngineServices Services { get; }

    public FrameClock Clock { get; }

    public InputState Input { get; }

    public PhysicsWorld Physics { get; }

    public ObjectPool Pool { get; }

    public ScreenInfo Screen { get; } = new();

    public ILog Log => Services.Log;

    public IPreferenceStore Prefs => Services.Prefs;

    public IRandomSource Random => Services.Random;

    public IHaptics Haptics => Services.Haptics;

    public ISoundEffects Sounds => Services.Sounds;

    public ISystemClock SystemClock => Services.SystemClock;

    internal RoutineScheduler Routines { get; }

    /// <summary>When true (tests), exceptions from callbacks and routines propagate instead of being logged.</summary>
    public bool StrictErrors { get; set; }

    /// <summary>The scene objects that survive loads live in.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene new root objects go into: the one being built, else the last one loaded.</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => loadedScenes;

    public Camera? MainCamera { get; internal set; }

    /// <summary>Tells whether the pointer at a screen position is over an interface element; set by the interface layer.</summary>
    public Func<System.Numerics.Vector2, bool>? InterfaceHitTest { get; set; }

    /// <summary>Raised after a scene has been built and its creation callbacks have run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after each frame's work, before drawing.</summary>
    public event Action? FrameEnded;

    public bool IsPaused { get; private set; }

    // ---- scenes ----------------------------------------------------------------------------

    /// <summary>Loads the first scene right away (its creation callbacks run now; its start steps in the first frame).</summary>
    public void Boot(int buildIndex = 0) => LoadNow(buildIndex);

    /// <summary>Replaces the loaded scenes by the scene with this build index after the current frame.</summary>
    public void RequestSceneLoad(int buildIndex)
    {
        _ = registry.Get(buildIndex);
        pendingLoad = buildIndex;
    }

    private void LoadNow(int buildIndex)
    {
        (string name, Action<World> build) = registry.Get(buildIndex);

        foreach (Scene s in loadedScenes)
        {
            s.IsLoaded = false;
            for (int i = s.Roots.Count - 1; i >= 0; i--)
            {
                DestroyNow(s.Roots[i]);
            }
        }

        loadedScenes.Clear();
        var scene = new Scene(buildIndex, name) { IsLoaded = true };
        loadedScenes.Add(scene);
        ActiveScene = scene;

        buildingScene = scene;
        try
        {
            build(this);
        }
        finally
        {
            buildingScene = null;
        }

        // Every creation callback of the scene, then every enable, before anything starts.
        var queue = buildQueue.ToArray();
        buildQueue.Clear();
        foreach (SceneComponent c in queue)
        {
            if (!c.Exists || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }

            if (!c.Created)
            {
                Create(c);
            }

            // Reused pool copies spawned during the build were created in an earlier life: they only need enabling.
            if (c.Enabled && c.IsActiveAndEnabled && !c.EnabledNotified)
            {
                Enable(c);
            }
        }

        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Creates an object in the scene being built (or the active scene), optionally under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            Scene target = buildingScene ?? ActiveScene ?? PersistentScene;
            o.SetSceneRecursive(target);
            target.AddRoot(o);
            o.RefreshActive();
        }

        return o;
    }

    /// <summary>Creates an object that belongs to no scene (a template copy kept by the pool); it stays inactive.</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>First component of type T on an active object of any loaded scene, or null.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        T? found = FindIn<T>(PersistentScene);
        if (found is not null)
        {
            return found;
        }

        foreach (Scene s in loadedScenes)
        {
            found = FindIn<T>(s);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type T on active objects of the loaded scenes.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        CollectIn(PersistentScene, results, includeInactive);
        foreach (Scene s in loadedScenes)
        {
            CollectIn(s, results, includeInactive);
        }
    }

    private static T? FindIn<T>(Scene s)
        where T : class
    {
        foreach (SceneObject root in s.Roots)
        {
            if (root.ActiveInHierarchy)
            {
                T? t = root.GetInChildren<T>();
                if (t is not null)
                {
                    return t;
                }
            }
        }

        return null;
    }

    private static void CollectIn<T>(Scene s, List<T> results, bool includeInactive)
        where T : class
    {
        foreach (SceneObject root in s.Roots)
        {
            if (includeInactive || root.ActiveInHierarchy)
            {
                root.GetAllInChildren(results, includeInactive);
            }
        }
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame with the given frame time (clamped by the clock).</summary>
    public void Step(float deltaTime)
    {
        Current = this;
        Clock.Advance(deltaTime);
        Physics.Frame = Clock.FrameCount;
        Routines.BeginFrame();
        RunPendingStarts();
        Input.Dispatch();

        int count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            SceneComponent? c = updaters[i];
            if (c is null || !c.IsActiveAndEnabled)
            {
                continue;
            }

            Invoke(c, static x => x.OnFrame());
        }

        Pool.StepDelayedDespawns();
        Routines.StepFrame();
        Routines.StepEndOfFrame();
        FlushDestroys();
        Physics.EndFrame();

        if (pendingLoad is int index)
        {
            pendingLoad = null;
            LoadNow(index);
        }

        updaters.Compact();
        created.Compact();

        Input.EndFrame();

        // Hands this frame's saved changes to the store's writer as one consistent batch.
        Prefs.AddPlayTime(Clock.DeltaTime);
        Prefs.EndFrame();
        FrameEnded?.Invoke();
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            SortByStartOrder(startBatch);
            foreach (SceneComponent c in startBatch)
            {
                if (!c.PendingStart)
                {
                    continue;
                }

                c.PendingStart = false;
                if (c.Started || !c.Exists || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.Started = true;
                Invoke(c, static x => x.OnStart());
                if (c.Exists && NeedsFrameStep(c.GetType()))
                {
                    updaters.Add(c);
                }
            }
        }

        startBatch.Clear();
    }

    /// <summary>
    /// Stable insertion sort by start order, then creation. PERF: the batch is nearly always in order already (it is
    /// filled in creation order and most orders are equal), where this is linear; List.Sort would also allocate a
    /// comparison delegate on every call.
    /// </summary>
    private static void SortByStartOrder(List<SceneComponent> batch)
    {
        for (int i = 1; i < batch.Count; i++)
        {
            SceneComponent item = batch[i];
            int j = i - 1;
            while (j >= 0 && StartOrderComparer.Compare(batch[j], item) > 0)
            {
                batch[j + 1] = batch[j];
                j--;
            }

            batch[j + 1] = item;
        }
    }

    private static bool NeedsFrameStep([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        if (!HasFrameStep.TryGetValue(t, out bool has))
        {
            MethodInfo? m = t.GetMethod(nameof(SceneComponent.OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            has = m is not null && m.DeclaringType != typeof(SceneComponent);
            HasFrameStep[t] = has;
        }

        return has;
    }

    /// <summary>Sends the pause (true) or resume (false) notice to every created component.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;

        // A snapshot: a notice may create or destroy components.
        pauseBatch.Clear();
        created.CopyTo(pauseBatch);
        foreach (SceneComponent c in pauseBatch)
        {
            if (c.Exists)
            {
                Invoke(c, x => x.OnPause(paused));
            }
        }

        pauseBatch.Clear();
    }

    /// <summary>Destroys every object of every scene (their destroy callbacks run) and commits the store.</summary>
    public void Shutdown()
    {
        foreach (Scene s in loadedScenes)
        {
            for (int i = s.Roots.Count - 1; i >= 0; i--)
            {
                DestroyNow(s.Roots[i]);
            }
        }

        for (int i = PersistentScene.Roots.Count - 1; i >= 0; i--)
        {
            DestroyNow(PersistentScene.Roots[i]);
        }

        loadedScenes.Clear();
        Prefs.Commit();
    }

    // ---- lifecycle plumbing ----------------------------------------------------------------

    internal void OnComponentAdded(SceneComponent c)
    {
        if (buildingScene is not null && c.Owner.Scene == buildingScene)
        {
            buildQueue.Add(c);
            return;
        }

        if (c.Owner.ActiveInHierarchy)
        {
            Create(c);
            if (c.IsActiveAndEnabled)
            {
                Enable(c);
            }
        }
    }

    internal void OnObjectActivated(SceneObject o)
    {
        if (buildingScene is not null && o.Scene == buildingScene)
        {
            // Wait for the end of the build like the rest of the scene. Components added during the build are
            // queued already; these are for objects that arrive active with components, such as pool copies.
            buildQueue.AddRange(o.Components);
            return;
        }

        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            SceneComponent c = list[i];
            if (c.IsRemoved)
            {
                continue;
            }

            if (!c.Created)
            {
                Create(c);
            }

            if (c.Enabled && !c.EnabledNotified && o.ActiveInHierarchy)
            {
                Enable(c);
            }
        }
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            SceneComponent c = list[i];
            if (c.EnabledNotified)
            {
                Disable(c);
            }

            c.StopAllRoutines();
        }
    }

    internal void OnComponentEnabledChanged(SceneComponent c)
    {
        if (!c.Created || c.IsRemoved)
        {
            return;
        }

        if (c.Enabled && c.Owner.ActiveInHierarchy && !c.EnabledNotified)
        {
            Enable(c);
        }
        else if (!c.Enabled && c.EnabledNotified)
        {
            Disable(c);
        }
    }

    private void Create(SceneComponent c)
    {
        c.Created = true;
        c.Sequence = ++creationSequence;
        created.Add(c);
        Invoke(c, static x => x.OnCreated());
    }

    private void Enable(SceneComponent c)
    {
        c.EnabledNotified = true;
        Invoke(c, static x => x.OnEnabled());
        if (!c.Started && !c.PendingStart && c.Exists)
        {
            c.PendingStart = true;
            pendingStart.Add(c);
        }
    }

    private void Disable(SceneComponent c)
    {
        c.EnabledNotified = false;
        Invoke(c, static x => x.OnDisabled());
    }

    internal void RequestDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyRequested)
        {
            return;
        }

        o.DestroyRequested = true;
        destroyQueue.Add(o);
    }

    internal void RequestRemove(SceneComponent c)
    {
        if (c.IsRemoved)
        {
            return;
        }

        // Gone for lookups and frame steps at once; its callbacks run at the end of the frame.
        c.IsRemoved = true;
        removeQueue.Add(c);
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < removeQueue.Count; i++)
        {
            SceneComponent c = removeQueue[i];
            if (c.EnabledNotified)
            {
                Disable(c);
            }

            c.StopAllRoutines();
            FinishComponent(c);
            c.Owner.DetachComponent(c);
        }

        removeQueue.Clear();

        for (int i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }

        destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its descendants now: disable, then destroy callbacks.</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        o.Dying = true;
        o.RefreshActive();
        DestroyTree(o);
        if (o.Parent is not null || o.Scene is not null)
        {
            o.DetachForPool();
        }
    }

    private void DestroyTree(SceneObject o)
    {
        o.Dying = true;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            SceneComponent c = list[i];
            c.StopAllRoutines();
            FinishComponent(c);
        }

        for (int i = 0; i < o.Children.Count; i++)
        {
            DestroyTree(o.Children[i]);
        }

        o.IsDestroyed = true;
        Pool.Forget(o);
    }

    private void FinishComponent(SceneComponent c)
    {
        if (c.IsDestroyedComponent)
        {
            return;
        }

        if (c.Created)
        {
            Invoke(c, static x => x.OnDestroyed());
        }

        c.IsDestroyedComponent = true;
        created.Remove(c);
        updaters.Remove(c);
    }

    private void Invoke(SceneComponent c, Action<SceneComponent> call)
    {
        if (StrictErrors)
        {
            call(c);
            return;
        }

        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportError($"{c} failed", ex);
        }
    }

    internal void ReportError(string what, Exception ex)
    {
        if (StrictErrors)
        {
            throw new InvalidOperationException(what + ": " + ex.Message, ex);
        }

        Log.Error($"{what}: {ex}");
    }

    private sealed class StartComparer : IComparer<SceneComponent>
    {
        public int Compare(SceneComponent? x, SceneComponent? y)
        {
            int byOrder = x!.StartOrder.CompareTo(y!.StartOrder);
            return byOrder != 0 ? byOrder : x.Sequence.CompareTo(y.Sequence);
        }
    }
}

/// <summary>The size of the game's view in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;
}
