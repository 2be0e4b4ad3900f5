using System.Numerics;

namespace Petri.Engine;

internal sealed class PoolRecord
{
    public PoolRecord(ObjectTemplate template) => Template = template;

    public ObjectTemplate Template { get; }

    public bool InUse { get; set; }

    /// <summary>Bumped on every spawn, so that a delayed despawn meant for an earlier life is ignored.</summary>
    public int Generation { get; set; }
}

/// <summary>
/// Spawns copies of templates and takes them back. Copies are reused, not rebuilt. Despawning a copy that is not
/// in use is a bug in the caller and throws.
/// </summary>
public sealed class ObjectPool
{
    private readonly World world;
    private readonly Dictionary<ObjectTemplate, Stack<SceneObject>> free = [];
    private readonly List<(SceneObject Obj, int Generation, double Time)> delayed = [];

    internal ObjectPool(World world) => this.world = world;

    /// <summary>Copies currently spawned.</summary>
    public int InUseCount { get; private set; }

    /// <summary>Spawns so far (reused or new copies).</summary>
    public long SpawnCount { get; private set; }

    /// <summary>Copies ever built (spawned or waiting in the pool).</summary>
    public int CreatedCount { get; private set; }

    public SceneObject Spawn(ObjectTemplate template, SceneObject? parent = null) =>
        Spawn(template, parent?.Position ?? Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>Spawns a copy at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        SceneObject o = TakeOrBuild(template);
        PoolRecord rec = o.PoolRecord!;
        rec.InUse = true;
        rec.Generation++;
        InUseCount++;
        SpawnCount++;

        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            Scene target = world.ActiveScene ?? world.PersistentScene;
            o.SetSceneRecursive(target);
            target.AddRoot(o);
        }

        o.Position = position;
        o.Rotation = rotation;
        o.SetActive(true);
        o.RefreshActive();
        Notify(o, spawned: true);
        return o;
    }

    private SceneObject TakeOrBuild(ObjectTemplate template)
    {
        if (free.TryGetValue(template, out Stack<SceneObject>? stack))
        {
            while (stack.Count > 0)
            {
                SceneObject o = stack.Pop();
                if (o.IsAlive)
                {
                    return o;
                }
            }
        }

        SceneObject built = world.CreateDetached(template.Name);
        built.SetActive(false);
        built.PoolRecord = new PoolRecord(template);
        template.Build(built);
        CreatedCount++;
        return built;
    }

    /// <summary>Returns a copy to the pool now.</summary>
    public void Despawn(SceneObject o)
    {
        PoolRecord rec = o.PoolRecord ?? throw new InvalidOperationException($"'{o.Name}' did not come from the pool.");
        if (!rec.InUse)
        {
            throw new InvalidOperationException(o.IsAlive
                ? $"'{o.Name}' was returned to the pool twice."
                : $"'{o.Name}' was destroyed (its scene was unloaded) and cannot go back to the pool.");
        }

        Notify(o, spawned: false);
        rec.InUse = false;
        InUseCount--;
        o.SetActive(false);
        o.DetachForPool();
        if (!free.TryGetValue(rec.Template, out Stack<SceneObject>? stack))
        {
            stack = new Stack<SceneObject>();
            free[rec.Template] = stack;
        }

        stack.Push(o);
    }

    /// <summary>Returns a copy to the pool after a delay of game time, unless it went back before then.</summary>
    public void Despawn(SceneObject o, float delaySeconds)
    {
        if (delaySeconds <= 0f)
        {
            Despawn(o);
            return;
        }

        PoolRecord rec = o.PoolRecord ?? throw new InvalidOperationException($"'{o.Name}' did not come from the pool.");
        delayed.Add((o, rec.Generation, world.Clock.Time + delaySeconds));
    }

    /// <summary>True while the object is a spawned pool copy.</summary>
    public static bool IsSpawned(SceneObject o) => o.PoolRecord is { InUse: true };

    internal void StepDelayedDespawns()
    {
        if (delayed.Count == 0)
        {
            return;
        }

        double now = world.Clock.Time;
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            var (obj, gen, time) = delayed[i];
            if (now + 1e-6 < time)
            {
                continue;
            }

            delayed.RemoveAt(i);
            if (obj.IsAlive && obj.PoolRecord is { InUse: true } rec && rec.Generation == gen)
            {
                Despawn(obj);
            }
        }
    }

    internal void Forget(SceneObject o)
    {
        if (o.PoolRecord is { InUse: true } rec)
        {
            rec.InUse = false;
            InUseCount--;
        }
    }

    private static void Notify(SceneObject o, bool spawned)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IPoolNotified n && !list[i].IsRemoved)
            {
                if (spawned)
                {
                    n.OnSpawned();
                }
                else
                {
                    n.OnDespawned();
                }
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Notify(children[i], spawned);
        }
    }
}
