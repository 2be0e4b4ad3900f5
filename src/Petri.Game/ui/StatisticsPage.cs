using System.Globalization;
using System.Numerics;
using Petri.Engine;

/// <summary>
/// The statistics, a page of the settings window over its card: one row per counter and a Back button (Escape). The
/// figures are written when the page opens and once a second while it is open, so the game's frames make no text.
/// </summary>
public sealed class StatisticsPage : SceneComponent
{
    /// <summary>The rows, top to bottom.</summary>
    public static readonly string[] Labels =
    [
        "Time played", "Coins this culture", "Coins in all", "Bacteria collected", "Shots fired", "Drone hits",
        "Viruses cleared", "Level-ups", "Cultures started", "Fastest culture",
    ];

    private const float F = Hud.MinFontSize;
    private const float RefreshSeconds = 1f;

    private UiText[] values = [];
    private float sinceRefresh;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>The figure shown in the row named <paramref name="label"/>.</summary>
    public string ValueOf(string label) => values[Array.IndexOf(Labels, label)].Text;

    /// <summary>Builds the page over <paramref name="card"/> (the settings card, of <paramref name="size"/>), closed.</summary>
    public static StatisticsPage Build(World world, SceneObject card, Vector2 size)
    {
        UiImage face = UiFactory.Panel(world, card, "Statistics Page", Vector2.Zero, size, Palette.WindowFace);
        face.CornerRadius = 40f;
        face.Owner.Add<ModalLayer>();
        StatisticsPage page = face.Owner.Add<StatisticsPage>();
        SceneObject p = face.Owner;
        UiFactory.Text(world, p, "Title", new Vector2(0f, 750f), new Vector2(800f, 100f), "STATISTICS", 76f, Palette.Gold, bold: true);
        page.values = new UiText[Labels.Length];
        float halfWidth = (size.X / 2f) - 40f;
        for (int i = 0; i < Labels.Length; i++)
        {
            float y = 600f - (i * 122f);
            UiFactory.Text(world, p, Labels[i] + " Label", new Vector2(-halfWidth + 300f, y), new Vector2(600f, 90f), Labels[i], F, Palette.TextDim, TextAlign.Left, bold: true);
            page.values[i] = UiFactory.Text(world, p, Labels[i], new Vector2(halfWidth - 170f, y), new Vector2(340f, 90f), "", F, Palette.TextLight, TextAlign.Right, bold: true);
        }

        UiFactory.Button(world, p, "Back", new Vector2(0f, -740f), new Vector2(460f, 110f), "Back", Palette.AccentDeep, F, page.Hide).Keys = [Key.Escape];
        p.SetActive(false);
        return page;
    }

    public void Show()
    {
        Refresh();
        Owner.SetActive(true);
    }

    public void Hide() => Owner.SetActive(false);

    protected override void OnFrame()
    {
        sinceRefresh += Clock.DeltaTime;
        if (sinceRefresh >= RefreshSeconds)
        {
            Refresh();
        }
    }

    /// <summary>Writes every figure from the counters.</summary>
    public void Refresh()
    {
        sinceRefresh = 0f;
        if (Statistics.Active is not { } s || values.Length != Labels.Length)
        {
            return;
        }

        values[0].Text = AwayText.Format(TimeSpan.FromSeconds(Math.Floor(s.timePlayed)));
        values[1].Text = NumberText.Format(World, s.coinsThisCulture);
        values[2].Text = NumberText.Format(World, s.coinsInAll);
        values[3].Text = Count(s.bacteriaCollected);
        values[4].Text = Count(s.shotsFired);
        values[5].Text = Count(s.droneHits);
        values[6].Text = Count(s.virusesCleared);
        values[7].Text = Count(s.levelUps);
        values[8].Text = s.culturesStarted.ToString(CultureInfo.InvariantCulture);
        values[9].Text = s.fastestCulture > 0 ? AwayText.Format(TimeSpan.FromSeconds(s.fastestCulture)) : "Not yet";
    }

    private string Count(long n) => NumberText.Format(World, new AlphabeticNotation(n));
}
