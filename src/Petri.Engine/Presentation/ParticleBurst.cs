namespace Petri.Engine;

/// <summary>A burst of glowing particles that plays once each time its object is enabled (spawned).</summary>
public sealed class ParticleBurst : SceneComponent
{
    public int Count { get; set; } = 12;

    public Color Color { get; set; } = Color.White;

    public float Speed { get; set; } = 2f;

    public float Lifetime { get; set; } = 0.6f;

    public float ParticleSize { get; set; } = 0.08f;

    /// <summary>Seed of this play, so the backend draws the same burst every frame of its life.</summary>
    public int Seed { get; private set; }

    public double StartedAt { get; private set; }

    protected internal override void OnEnabled()
    {
        StartedAt = World.Clock.Time;
        Seed = World.Random.Range(0, int.MaxValue);
    }
}
