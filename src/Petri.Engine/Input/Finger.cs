using System.Numerics;

namespace Petri.Engine;

/// <summary>A finger on the screen (the mouse is finger 0). Positions are screen pixels, origin bottom-left.</summary>
public sealed class Finger
{
    private readonly World world;

    internal Finger(World world, int index)
    {
        this.world = world;
        Index = index;
    }

    public int Index { get; }

    public Vector2 ScreenPosition { get; internal set; }

    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>The farthest it has been from where it touched down, in pixels: a sweep travels, a click does not.</summary>
    public float FarthestTravel { get; internal set; }

    /// <summary>True from its down event until its up event.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>Game time at its down event (how long it has rested tells a long press).</summary>
    public double DownTime { get; internal set; }

    /// <summary>
    /// The finger touched down while the interface held all input (a modal window was open): it belongs to the
    /// interface until it is lifted, and the game hears none of its events.
    /// </summary>
    public bool HeldByInterface { get; internal set; }

    /// <summary>Whether the finger is over an interface element right now.</summary>
    public bool IsOverGui => world.InterfaceHitTest?.Invoke(ScreenPosition) ?? false;

    /// <summary>The ray through the finger's position from a camera (the main camera when none is given).</summary>
    public Ray GetRay(Camera? camera = null)
    {
        Camera? cam = camera ?? world.MainCamera;
        return cam is null ? new Ray(new Vector3(ScreenPosition, 0f), Vector3.UnitZ) : cam.ScreenPointToRay(ScreenPosition);
    }

    public override string ToString() => $"Finger {Index} at {ScreenPosition}";
}
