using System.Numerics;
using Petri.Engine;

/// <summary>
/// The arrow at the top edge of the field that points to the current virus (the lowest one not cleared) while it is
/// out of view: above the field, behind the header, after the first clear or when the player has scrolled down. It
/// carries the virus's number; a press steps the view up to it with the scroll controls' own steps. It hides while the
/// virus is in view, while the view is already on its way there, and once every virus is cleared. The view never
/// stands above the current virus (its steps stop there), so the arrow only ever points up.
/// </summary>
public sealed class NextVirusPointer : SceneComponent
{
    /// <summary>The button: shown and hidden as a whole.</summary>
    public SceneObject button = null!;

    public UiText numberText = null!;

    private int shownNumber = -1;

    /// <summary>Whether the arrow shows this frame.</summary>
    public bool Showing => button.ActiveSelf;

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    /// <summary>Shows or hides the arrow for where the view and the current virus are now.</summary>
    public void Refresh()
    {
        bool show = CurrentOutOfView(out int current);
        if (button.ActiveSelf != show)
        {
            button.SetActive(show);
        }

        if (show && current + 1 != shownNumber)
        {
            shownNumber = current + 1;
            Span<char> chars = stackalloc char[12];
            shownNumber.TryFormat(chars, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            numberText.SetText(chars[..n]);
        }
    }

    /// <summary>Steps the view up until it stands at the current virus, as the scroll controls step it.</summary>
    public void GoToCurrent()
    {
        CameraCollector view = CameraCollector.Active;
        int current = VirusManager.Active.CurrentVirusIndex();
        for (int guard = 0; view.scrollIndex < current && guard < 1024; guard++)
        {
            view.SetCameraTarget(true);
        }

        World.Haptics.Play(HapticKind.LightImpact);
        Refresh();
    }

    private bool CurrentOutOfView(out int current)
    {
        current = -1;
        VirusManager viruses = VirusManager.Active;
        CameraCollector view = CameraCollector.Active;
        VirusBaseManager slots = VirusBaseManager.Active;
        Camera? cam = World.MainCamera;
        if (!Singleton.IsAlive(viruses) || !Singleton.IsAlive(view) || !Singleton.IsAlive(slots) || cam is null || viruses.AllCleared)
        {
            return false;
        }

        current = viruses.CurrentVirusIndex();
        if (current >= slots.virusBaseContainers.Length || view.scrollIndex >= current)
        {
            // The view stands at the virus or is on its way there.
            return false;
        }

        // In view: its centre inside the field, between the header and the shop, and inside the window.
        Vector3 p = cam.WorldToScreenPoint(slots.virusBaseContainers[current].virusContainerRoot.Position);
        var screen = new Vector2(p.X, p.Y);
        bool inWindow = screen.X >= 0f && screen.Y >= 0f && screen.X <= World.Screen.Width && screen.Y <= World.Screen.Height;
        return !inWindow || !UiSystem.For(World).InWorldViewport(screen);
    }
}
