using Petri.Engine;

/// <summary>
/// Sits on the play camera and scales its view as the overlay canvas scales its reference layout: by the window's
/// height, unless the window is narrower than the layout's shape, then by its width. The field and the HUD so keep one
/// scale and one centre in any window shape, and the field is never narrower than the layout that frames it.
/// </summary>
public sealed class ViewFit : SceneComponent
{
    /// <summary>The camera's half-height (world units) in a window of the reference shape or wider.</summary>
    public float halfHeight = 5f;

    /// <summary>The reference layout's width over its height.</summary>
    public float referenceAspect = Hud.Width / Hud.Height;

    protected override void OnCreated() => Fit();

    protected override void OnFrame() => Fit();

    public void Fit()
    {
        Camera? cam = Get<Camera>();
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        if (cam is null || w <= 0f || h <= 0f)
        {
            return;
        }

        cam.OrthographicSize = halfHeight * MathF.Max(1f, referenceAspect / (w / h));
    }
}
