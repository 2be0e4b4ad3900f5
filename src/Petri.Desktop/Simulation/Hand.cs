using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// A hand on the mouse: the pointer travels at a hand's speed along a slightly bent path, is pressed and released
/// through the game's input queue, and clicks a button by travelling to it, pressing and letting go a moment later.
/// Moves made with the button up travel too (the hand has to get there) but reach the game only as the position of
/// the next press.
/// </summary>
internal sealed class Hand
{
    private readonly World world;
    private readonly Random random;
    private float wobblePhase;
    private float wobbleAmplitude;

    public Hand(World world, Random random, Vector2 start)
    {
        this.world = world;
        this.random = random;
        Position = start;
    }

    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    /// <summary>Screen height, the unit of the hand's speed.</summary>
    public float ScreenHeight => world.Screen.Height;

    public void Press()
    {
        if (!IsDown)
        {
            world.Input.QueuePointerDown(0, Position);
            IsDown = true;
        }
    }

    public void Release()
    {
        if (IsDown)
        {
            world.Input.QueuePointerUp(0, Position);
            IsDown = false;
        }
    }

    /// <summary>Starts a new stroke: a fresh bend of the path.</summary>
    public void NewStroke(float maxWobblePixels)
    {
        wobbleAmplitude = (float)random.NextDouble() * maxWobblePixels;
        wobblePhase = (float)(random.NextDouble() * Math.Tau);
    }

    /// <summary>
    /// One frame of travel toward <paramref name="target"/> at <paramref name="speed"/> screen heights per second.
    /// The path bends to the side by a wobble that fades out near the target. Returns true on arrival.
    /// </summary>
    public bool MoveToward(Vector2 target, float speed, float dt)
    {
        Vector2 delta = target - Position;
        float length = delta.Length();
        float step = speed * world.Screen.Height * dt;
        if (length <= step || step <= 0f)
        {
            Set(target);
            return true;
        }

        Vector2 dir = delta / length;
        var side = new Vector2(-dir.Y, dir.X);
        wobblePhase += step / 60f;
        float fade = MathF.Min(1f, length / 120f);
        Vector2 next = Position + (dir * step) + (side * (MathF.Cos(wobblePhase) * wobbleAmplitude * fade * step / 60f));
        Set(next);
        return false;
    }

    /// <summary>Puts the pointer at a point (a hand resting on a moving target).</summary>
    public void Set(Vector2 p)
    {
        Position = p;
        if (IsDown)
        {
            world.Input.QueuePointerMove(0, Position);
        }
    }

    /// <summary>A normally distributed offset of the given spread in pixels: where a hand lands when it aims.</summary>
    public Vector2 AimError(float sigmaPixels) => new(Gaussian() * sigmaPixels, Gaussian() * sigmaPixels);

    public double Uniform(double min, double max) => min + (random.NextDouble() * (max - min));

    public float Gaussian()
    {
        double u1 = 1.0 - random.NextDouble();
        double u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(Math.Tau * u2));
    }

    public bool Chance(double p) => random.NextDouble() < p;

    public int Next(int max) => random.Next(max);
}
