using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// An orthographic camera looking along its object's forward axis (+z by default). Screen coordinates have their
/// origin at the bottom-left corner, y up, in pixels of <see cref="World.Screen"/>.
/// </summary>
public sealed class Camera : SceneComponent
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The main camera is the one game code reaches through <see cref="World.MainCamera"/>.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Background colour the backend clears to.</summary>
    public Color Background { get; set; } = new(0.02f, 0.03f, 0.06f, 1f);

    public float Aspect => World.Screen.Height == 0 ? 1f : (float)World.Screen.Width / World.Screen.Height;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    protected internal override void OnEnabled()
    {
        if (IsMain && (World.MainCamera is null || !World.MainCamera.IsActiveAndEnabled))
        {
            World.MainCamera = this;
        }
    }

    protected internal override void OnDisabled()
    {
        if (World.MainCamera == this)
        {
            World.MainCamera = null;
        }
    }

    /// <summary>Screen pixels plus a distance in front of the camera (z) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        float nx = w == 0 ? 0f : screen.X / w - 0.5f;
        float ny = h == 0 ? 0f : screen.Y / h - 0.5f;
        var local = new Vector3(nx * 2f * HalfWidth, ny * 2f * OrthographicSize, screen.Z);
        return Owner.Position + Vector3.Transform(local, Owner.Rotation);
    }

    /// <summary>A world point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Owner.Position, Quaternion.Conjugate(Owner.Rotation));
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        float sx = (local.X / (2f * HalfWidth) + 0.5f) * w;
        float sy = (local.Y / (2f * OrthographicSize) + 0.5f) * h;
        return new Vector3(sx, sy, local.Z);
    }

    /// <summary>The ray from the near plane through a screen point, along the view direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 origin = ScreenToWorldPoint(new Vector3(screen, NearClip));
        return new Ray(origin, Owner.Forward);
    }
}
