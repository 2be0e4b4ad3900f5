using Petri.Engine;

/// <summary>The slot number in view and the scroll bar, shown once the first virus is cleared.</summary>
public sealed class InGameUiManager : SceneComponent
{
    private static readonly string[] NumberTexts = Enumerable.Range(0, 256).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public SceneObject scrollBarRoot = null!;
    public UiText virusIndexText = null!;

    protected override void OnStart() => UnlockScrollBar();

    protected override void OnFrame() => SetIndex();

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
