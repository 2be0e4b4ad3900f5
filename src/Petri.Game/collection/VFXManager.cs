using System.Numerics;
using Petri.Engine;

/// <summary>The effect templates (collection, impact, destruction) and how they are placed.</summary>
public sealed class VFXManager : SceneComponent
{
    private static VFXManager? _instance;

    /// <summary>Element 0: a bacterium collected; element 1: a shot's impact.</summary>
    public ObjectTemplate[] collectVFX = [];

    /// <summary>Virus kill effects, one picked at random.</summary>
    public ObjectTemplate[] destruction = [];

    /// <summary>The registered instance; null before registration.</summary>
    public static VFXManager Active => _instance!;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "VFXManager Already Exists");

    /// <summary>Spawns an effect at a position; a non-zero duration returns it to the pool after that many seconds.</summary>
    public SceneObject SpanwVFXAtPosition(ObjectTemplate template, Vector3 position, float despawnDuraion)
    {
        SceneObject fx = World.Pool.Spawn(template, position, Quaternion.Identity);
        if (despawnDuraion != 0f)
        {
            World.Pool.Despawn(fx, despawnDuraion);
        }

        return fx;
    }
}
