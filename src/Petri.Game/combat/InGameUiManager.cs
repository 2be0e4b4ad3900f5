using Petri.Engine;

/// <summary>The slot number in view and the scroll bar, shown once the first virus is cleared.</summary>
public sealed class InGameUiManager : SceneComponent
{
    private static readonly string[] NumberTexts = Enumerable.Range(0, 256).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public SceneObject scrollBarRoot = null!;
    public UiText virusIndexText = null!;

    protected override void OnStart() => UnlockScrollBar();

    protected override void OnFrame()
    {
        StepWithWheelAndKeys();
        SetIndex();
    }

    /// <summary>
    /// On a desktop the mouse wheel and the up and down arrow keys do what the scroll controls do, once they show.
    /// </summary>
    private void StepWithWheelAndKeys()
    {
        if (!scrollBarRoot.ActiveInHierarchy)
        {
            return;
        }

        InputState input = World.Input;
        if (input.Wheel > 0f || input.GetKeyDown(Key.Up))
        {
            CameraCollector.Active.SetCameraTarget(true);
            SendHaptic();
        }
        else if (input.Wheel < 0f || input.GetKeyDown(Key.Down))
        {
            CameraCollector.Active.SetCameraTarget(false);
            SendHaptic();
        }
    }

    public void UnlockScrollBar()
    {
        IReadOnlyList<VirusData> roster = VirusManager.Active.VirusDatabase;
        scrollBarRoot.SetActive(roster.Count > 0 && roster[0].isCleared);
    }

    /// <summary>Shows the slot in view, counted from 1.</summary>
    public void SetIndex()
    {
        int n = CameraCollector.Active.scrollIndex + 1;

        // PERF: the number changes rarely but is set every frame; cached strings keep the frame free of garbage.
        virusIndexText.Text = n >= 0 && n < NumberTexts.Length
            ? NumberTexts[n]
            : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SendHaptic() => World.Haptics.Play(HapticKind.LightImpact);
}
