using System.Numerics;

namespace Petri.Engine;

/// <summary>A fading ribbon behind a moving object: it remembers where the object was over the last <see cref="Time"/> seconds.</summary>
public sealed class TrailRenderer : SceneComponent
{
    private const int Capacity = 64;
    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly double[] stamps = new double[Capacity];
    private int head;
    private int count;

    public Material? Material { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.Clear;

    public float Time { get; set; } = 0.25f;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; }

    public int PointCount => count;

    protected internal override void OnEnabled()
    {
        count = 0;
        head = 0;
    }

    protected internal override void OnFrame()
    {
        double now = World.Clock.Time;
        points[head] = Owner.Position;
        stamps[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity)
        {
            count++;
        }

        while (count > 0 && now - stamps[(head - count + Capacity) % Capacity] > Time)
        {
            count--;
        }
    }

    /// <summary>The i-th remembered point, 0 the oldest, and its age as a fraction of <see cref="Time"/>.</summary>
    public Vector3 GetPoint(int i, out float age01)
    {
        int idx = (head - count + i + Capacity) % Capacity;
        age01 = Time <= 0f ? 1f : (float)Math.Clamp((World.Clock.Time - stamps[idx]) / Time, 0.0, 1.0);
        return points[idx];
    }
}
