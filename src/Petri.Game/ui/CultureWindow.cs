using System.Globalization;
using System.Numerics;
using Petri.Engine;

/// <summary>
/// The way to a new culture: a HUD control that shows once the last virus is cleared, and the modal window it opens,
/// which says what is kept and what starts over and the bonus the new culture will carry, and asks before it starts.
/// Also the HUD line of the strains' bonus, shown once there are strains. The texts change only when the strains do
/// or the window opens, so the frames make none.
/// </summary>
public sealed class CultureWindow : SceneComponent
{
    private const float F = Hud.MinFontSize;
    private static CultureWindow? _instance;

    public SceneObject control = null!;
    public SceneObject root = null!;
    public UiText detail = null!;
    public UiText strainsText = null!;

    private long shownStrains = -1;
    private long shownEarned = -1;

    public static CultureWindow? Active => _instance;

    public bool IsOpen => root.ActiveSelf;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Culture Window Already Exists");

    public static CultureWindow Build(World world, SceneObject managers, SceneObject hud)
    {
        SceneObject canvasObject = world.CreateObject("Culture", managers);
        Canvas canvas = canvasObject.Add<Canvas>();
        canvas.ReferenceWidth = Hud.Width;
        canvas.ReferenceHeight = Hud.Height;
        canvas.SortOrder = Hud.WindowsSortOrder - 5;
        CultureWindow w = canvasObject.Add<CultureWindow>();

        // Where the first-run hints stood, in the band between the shop and the lower base's panel: by the end of the
        // roster the hints are long gone.
        w.control = UiFactory.Button(world, hud, "New Culture", Hud.HintPosition, new Vector2(700f, 104f), "Start a new culture", Palette.Claim, F, w.Open).Owner;
        w.control.SetActive(false);
        // Top left under the header, on two lines: left of the level-up control, clear of the arrow to the current virus
        // and the scroll bar on the right.
        w.strainsText = UiFactory.Text(world, hud, "Strains", new Vector2(185f, 1522f), new Vector2(330f, 140f), "", F, Palette.Gold, TextAlign.Left, bold: true);
        w.strainsText.Owner.SetActive(false);

        UiImage dim = UiFactory.Panel(world, canvasObject, "Culture Window", new Vector2(540f, 960f), new Vector2(100000f, 100000f), new Color(0f, 0f, 0f, 0.6f));
        dim.Owner.Add<ModalLayer>();
        w.root = dim.Owner;
        UiImage face = UiFactory.Panel(world, dim.Owner, "Window", Vector2.Zero, new Vector2(960f, 1100f), Palette.WindowFace);
        face.CornerRadius = 40f;
        UiFactory.Text(world, face.Owner, "Title", new Vector2(0f, 450f), new Vector2(760f, 100f), "NEW CULTURE", 76f, Palette.Gold, bold: true);
        w.detail = UiFactory.Text(world, face.Owner, "Detail", new Vector2(0f, 60f), new Vector2(880f, 620f), "", F, Palette.TextLight);
        UiFactory.Button(world, face.Owner, "Start", new Vector2(-215f, -420f), new Vector2(400f, 120f), "Start", Palette.Claim, F, w.Confirm).Keys = [Key.Enter, Key.Space];
        UiFactory.Button(world, face.Owner, "Not Yet", new Vector2(215f, -420f), new Vector2(400f, 120f), "Not yet", Palette.AccentDeep, F, w.Close).Keys = [Key.Escape];
        dim.Owner.SetActive(false);
        return w;
    }

    protected override void OnFrame()
    {
        bool can = Culture.CanStart && !IsOpen;
        if (control.ActiveSelf != can)
        {
            control.SetActive(can);
        }

        // The field keeps paying while the question stands: the strains it names follow the coins.
        if (IsOpen && Culture.Active is { } culture && culture.StrainsEarnedNow != shownEarned)
        {
            WriteDetail(culture);
        }

        long strains = Culture.Active?.strains ?? 0;
        if (strains != shownStrains)
        {
            shownStrains = strains;
            strainsText.Owner.SetActive(strains > 0);
            if (strains > 0)
            {
                strainsText.Text = "Strains\n+" + Percent(strains) + " %";
            }
        }
    }

    /// <summary>Opens the question (only once the roster is cleared), with what the new culture keeps and carries.</summary>
    public void Open()
    {
        if (!Culture.CanStart || Culture.Active is not { } culture)
        {
            return;
        }

        WriteDetail(culture);
        World.Sounds.Play(SoundCue.WindowOpen);
        root.SetActive(true);
    }

    private void WriteDetail(Culture culture)
    {
        long earned = culture.StrainsEarnedNow;
        shownEarned = earned;
        long after = culture.strains + earned;
        int next = (Statistics.Active?.culturesStarted ?? 1) + 1;
        detail.Text = string.Create(CultureInfo.InvariantCulture,
            $"Kept: the culture count, the strains, the statistics and the settings.\nStarts over: coins, levels, viruses, bases, upgrades and drones.\nThis culture earned {Count(earned)} strains. Culture {next} starts with {Count(after)}: every income +{Percent(after)} %.");
    }

    public void Close()
    {
        if (root.ActiveSelf)
        {
            World.Sounds.Play(SoundCue.WindowClose);
        }

        root.SetActive(false);
    }

    /// <summary>The answer Start: the new culture begins.</summary>
    public void Confirm()
    {
        if (!IsOpen)
        {
            return;
        }

        root.SetActive(false);
        FloatingNumbers.In(World)?.Clear();
        Culture.Active?.StartNew();
    }

    private string Count(long n) => NumberText.Format(World, new AlphabeticNotation(n));

    private string Percent(long strains) => NumberText.Format(World, new AlphabeticNotation(strains * Culture.StrainPercent));
}
