namespace Petri.Engine;

/// <summary>
/// Marks the element whose rectangle shows the play field between the overlay's bars. World-space canvases (panels
/// that sit in the field) are drawn, and take the pointer, only inside it, so they never slide under or peek between
/// the overlay's panels. Without one they use the whole screen.
/// </summary>
public sealed class WorldViewport : SceneComponent
{
    protected internal override void OnEnabled() => UiSystem.For(World).Viewport = this;

    protected internal override void OnDisabled()
    {
        UiSystem ui = UiSystem.For(World);
        if (ui.Viewport == this)
        {
            ui.Viewport = null;
        }
    }
}
