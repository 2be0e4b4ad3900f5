using Petri.Engine;

/// <summary>
/// Cultures and strains. Once the last virus is cleared the player may start a new culture: all progress starts over
/// through the game's own reset, while the culture count, the statistics, the settings and the strains are kept. A
/// culture cleared earns strains from the coins earned in it, growing with their cube root (so a culture that earns a
/// thousand times more earns ten times the strains, and later cultures still pay), and each strain adds
/// <see cref="StrainPercent"/> % to every income at the balance's one entry point.
/// </summary>
public sealed class Culture : SceneComponent
{
    public const string STRAINS = "CULTURE_STRAINS";

    /// <summary>What each strain adds to every income, in percent.</summary>
    public const double StrainPercent = 10;

    /// <summary>
    /// The coins a culture must earn for its first strain (1d); the strains grow as the cube root of the coins over it.
    /// A first culture earns some 65 to 70 (every income about eight times over): about as much as shortens the next
    /// culture at all, since a shot costs what it deals and the hand fires no faster with more coins.
    /// </summary>
    public const double CoinsPerFirstStrain = 1e24;

    /// <summary>The most strains a save may hold: far beyond any real game, it keeps the bonus a finite double.</summary>
    public const long MaxStrains = 1_000_000_000_000_000;

    private static Culture? _instance;

    /// <summary>The strains kept from every culture cleared so far.</summary>
    public long strains;

    /// <summary>The registered instance; null before registration.</summary>
    public static Culture? Active => _instance;

    /// <summary>What every income is multiplied by: one, plus <see cref="StrainPercent"/> % per strain.</summary>
    public double IncomeFactor => 1 + (strains * StrainPercent / 100);

    /// <summary>A new culture may start once the whole roster is cleared.</summary>
    public static bool CanStart => VirusManager.Active.AllCleared;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Culture Already Exists");

    /// <summary>The strains a culture that earned <paramref name="coins"/> earns: the cube root of the coins over <see cref="CoinsPerFirstStrain"/>, whole.</summary>
    public static long StrainsFor(AlphabeticNotation coins)
    {
        if (coins.coefficient <= 0 || !double.IsFinite(coins.coefficient))
        {
            return 0;
        }

        // Through the logarithm: the coins of a late culture pass any double.
        double log10 = Math.Log10(coins.coefficient) + (3.0 * coins.magnitude) - Math.Log10(CoinsPerFirstStrain);
        if (log10 < 0)
        {
            return 0;
        }

        // A hair of slack, so that a thousand times the first strain's coins is ten strains and not 9.999….
        double n = Math.Floor(Math.Pow(10, log10 / 3) + 1e-9);
        return n >= MaxStrains ? MaxStrains : (long)n;
    }

    /// <summary>The strains this culture has earned so far, which a new culture would add.</summary>
    public long StrainsEarnedNow => Statistics.Active is { } s ? StrainsFor(s.coinsThisCulture) : 0;

    /// <summary>
    /// Starts a new culture: the game's reset of all progress, then the kept values applied (the strains this culture
    /// earned added, the culture counted, its time and coins started over, the vibration switch kept, the
    /// first-run hints not shown again). Does nothing before the roster is cleared.
    /// </summary>
    public bool StartNew()
    {
        if (!CanStart)
        {
            return false;
        }

        long earned = StrainsEarnedNow;
        long kept = strains;
        IPreferenceStore prefs = World.Prefs;
        bool hadHaptics = prefs.HasKey(UIManager.HAPTICS_KEY);
        int haptics = prefs.GetInt(UIManager.HAPTICS_KEY, 1);
        Statistics? stats = Statistics.Active;
        Statistics.Counters counters = stats?.Copy() ?? default;

        GameManager.Active.ClearData();

        strains = Math.Min(MaxStrains, kept + earned);
        if (hadHaptics)
        {
            prefs.SetInt(UIManager.HAPTICS_KEY, haptics);
        }

        // A player who cleared the roster knows the game: the first-run hints stay away.
        Onboarding.Active.Skip();

        stats?.StartCulture(counters);
        Log.Info($"Culture: started culture {stats?.culturesStarted}; {earned} strains earned, {strains} in all.");
        GameManager.Active.SaveNow();
        return true;
    }

    public void Save() => Statistics.SetCount(World.Prefs, STRAINS, strains);

    public void Load() => strains = Math.Min(MaxStrains, Statistics.GetCount(World.Prefs, STRAINS));

    public void Clear() => strains = 0;
}
