using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// The root of an overlay interface. Its children are laid out in reference pixels; the canvas scales itself so the
/// reference size fits the screen (matching the height, like a phone layout), with its origin at the bottom-left
/// screen corner. World positions of its descendants are therefore screen pixels.
/// </summary>
public sealed class Canvas : SceneComponent
{
    public float ReferenceWidth { get; set; } = 1080f;

    public float ReferenceHeight { get; set; } = 1920f;

    /// <summary>Canvases with a higher order draw on top and are hit-tested first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// A world-space canvas sits in the play field (panels beside bases): it keeps the transform its builder gave it,
    /// so reference pixels map to world units through its scale, and it is drawn and hit-tested through the camera.
    /// </summary>
    public bool WorldSpace { get; set; }

    /// <summary>Reference pixels to screen pixels.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Width of the canvas in reference pixels at the current screen aspect.</summary>
    public float Width => Scale == 0f ? ReferenceWidth : World.Screen.Width / Scale;

    public float Height => ReferenceHeight;

    protected internal override void OnCreated() => Fit();

    protected internal override void OnEnabled()
    {
        Fit();
        UiSystem.For(World).Register(this);
    }

    protected internal override void OnDisabled() => UiSystem.For(World).Unregister(this);

    protected internal override void OnFrame() => Fit();

    /// <summary>Matches the reference height to the screen height, but never lets the reference width overflow.</summary>
    public void Fit()
    {
        if (WorldSpace)
        {
            return;
        }

        float sw = World.Screen.Width;
        float sh = World.Screen.Height;
        Scale = MathF.Min(sh / ReferenceHeight, sw / ReferenceWidth);
        if (Scale <= 0f || !float.IsFinite(Scale))
        {
            Scale = 1f;
        }

        // Centre the reference column horizontally when the window is wider than the layout.
        float usedWidth = ReferenceWidth * Scale;
        Owner.LocalScale = new Vector3(Scale, Scale, 1f);
        Owner.LocalPosition = new Vector3((sw - usedWidth) * 0.5f, (sh - ReferenceHeight * Scale) * 0.5f, 0f);
    }
}
