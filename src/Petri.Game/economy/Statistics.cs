using Petri.Engine;
using Utilities;

/// <summary>
/// What the player has done, counted where it happens: time played, coins earned (this culture and in all), bacteria
/// collected by hand, shots fired, drone hits, viruses cleared, level-ups, cultures started and the fastest culture to
/// the last virus. Every counter is a plain field bumped by its event, so counting allocates nothing. They are saved
/// with the rest of the game under keys of their own; a save from before them loads as a first culture at zero.
/// </summary>
public sealed class Statistics : SceneComponent
{
    public const string TIME_PLAYED = "STATS_TIME_PLAYED";
    public const string CULTURE_TIME = "STATS_CULTURE_TIME";
    public const string COINS_THIS_CULTURE = "STATS_COINS_THIS_CULTURE";
    public const string COINS_IN_ALL = "STATS_COINS_IN_ALL";
    public const string BACTERIA_COLLECTED = "STATS_BACTERIA_COLLECTED";
    public const string SHOTS_FIRED = "STATS_SHOTS_FIRED";
    public const string DRONE_HITS = "STATS_DRONE_HITS";
    public const string VIRUSES_CLEARED = "STATS_VIRUSES_CLEARED";
    public const string LEVEL_UPS = "STATS_LEVEL_UPS";
    public const string CULTURES_STARTED = "STATS_CULTURES_STARTED";
    public const string FASTEST_CULTURE = "STATS_FASTEST_CULTURE";

    /// <summary>A count is saved as two whole numbers, millions and units, so it stays exact far past an int's range.</summary>
    public const string MillionsSuffix = "_millions";

    public const string UnitsSuffix = "_units";

    /// <summary>The largest time a save may hold, in whole seconds (68 years).</summary>
    public const int MaxSeconds = int.MaxValue;

    /// <summary>The most cultures a save may hold.</summary>
    public const int MaxCultures = 1_000_000;

    /// <summary>The counted events, each saved as millions and units.</summary>
    public static readonly string[] CountKeys = [BACTERIA_COLLECTED, SHOTS_FIRED, DRONE_HITS, VIRUSES_CLEARED, LEVEL_UPS];

    /// <summary>The times, each saved in whole seconds.</summary>
    public static readonly string[] SecondKeys = [TIME_PLAYED, CULTURE_TIME, FASTEST_CULTURE];

    /// <summary>The amounts of coins, each saved as an amount.</summary>
    public static readonly string[] AmountKeys = [COINS_THIS_CULTURE, COINS_IN_ALL];

    private const long Million = 1_000_000;
    private static Statistics? _instance;

    /// <summary>Seconds the game has run, over every culture.</summary>
    public double timePlayed;

    /// <summary>Seconds the game has run in this culture.</summary>
    public double cultureTime;

    public AlphabeticNotation coinsThisCulture = AlphabeticNotation.zero;
    public AlphabeticNotation coinsInAll = AlphabeticNotation.zero;
    public long bacteriaCollected;
    public long shotsFired;
    public long droneHits;
    public long virusesCleared;
    public long levelUps;

    /// <summary>The cultures started, this one included: 1 in a first game.</summary>
    public int culturesStarted = 1;

    /// <summary>The fewest seconds a culture took to clear its last virus; 0 while none has.</summary>
    public int fastestCulture;

    /// <summary>The registered instance; null before registration.</summary>
    public static Statistics? Active => _instance;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Statistics Already Exist");

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        timePlayed += dt;
        cultureTime += dt;
    }

    /// <summary>An income arrived at the balance (profit bonus included).</summary>
    public void Earned(AlphabeticNotation total)
    {
        coinsThisCulture += total;
        coinsInAll += total;
    }

    /// <summary>A virus was cleared; the last one of the roster also records the culture's time when it is the fastest yet.</summary>
    public void VirusCleared(bool rosterCleared)
    {
        virusesCleared++;
        if (rosterCleared)
        {
            int seconds = Math.Max(1, (int)Math.Min(MaxSeconds, Math.Round(cultureTime)));
            if (fastestCulture == 0 || seconds < fastestCulture)
            {
                fastestCulture = seconds;
            }
        }
    }

    public void Save()
    {
        IPreferenceStore s = World.Prefs;
        s.SetInt(TIME_PLAYED, Seconds(timePlayed));
        s.SetInt(CULTURE_TIME, Seconds(cultureTime));
        s.SetInt(FASTEST_CULTURE, fastestCulture);
        s.SetInt(CULTURES_STARTED, culturesStarted);
        PPFS.SetAlphabeticNotation(COINS_THIS_CULTURE, coinsThisCulture);
        PPFS.SetAlphabeticNotation(COINS_IN_ALL, coinsInAll);
        SetCount(s, BACTERIA_COLLECTED, bacteriaCollected);
        SetCount(s, SHOTS_FIRED, shotsFired);
        SetCount(s, DRONE_HITS, droneHits);
        SetCount(s, VIRUSES_CLEARED, virusesCleared);
        SetCount(s, LEVEL_UPS, levelUps);
    }

    public void Load()
    {
        IPreferenceStore s = World.Prefs;
        timePlayed = SavedRange.Int(TIME_PLAYED, s.GetInt(TIME_PLAYED, 0), 0, MaxSeconds);
        cultureTime = SavedRange.Int(CULTURE_TIME, s.GetInt(CULTURE_TIME, 0), 0, MaxSeconds);
        fastestCulture = SavedRange.Int(FASTEST_CULTURE, s.GetInt(FASTEST_CULTURE, 0), 0, MaxSeconds);
        culturesStarted = SavedRange.Int(CULTURES_STARTED, s.GetInt(CULTURES_STARTED, 1), 1, MaxCultures);
        coinsThisCulture = SavedRange.Amount(COINS_THIS_CULTURE, PPFS.GetAlphabeticNotation(COINS_THIS_CULTURE, 0));
        coinsInAll = SavedRange.Amount(COINS_IN_ALL, PPFS.GetAlphabeticNotation(COINS_IN_ALL, 0));
        bacteriaCollected = GetCount(s, BACTERIA_COLLECTED);
        shotsFired = GetCount(s, SHOTS_FIRED);
        droneHits = GetCount(s, DRONE_HITS);
        virusesCleared = GetCount(s, VIRUSES_CLEARED);
        levelUps = GetCount(s, LEVEL_UPS);
    }

    /// <summary>Every counter back to a first game's (the reset of all progress).</summary>
    public void Clear()
    {
        timePlayed = 0;
        cultureTime = 0;
        coinsThisCulture = AlphabeticNotation.zero;
        coinsInAll = AlphabeticNotation.zero;
        bacteriaCollected = 0;
        shotsFired = 0;
        droneHits = 0;
        virusesCleared = 0;
        levelUps = 0;
        culturesStarted = 1;
        fastestCulture = 0;
    }

    /// <summary>Every counter, as a value: what a new culture keeps across the reset.</summary>
    public readonly record struct Counters(
        double TimePlayed, AlphabeticNotation CoinsInAll, long Bacteria, long Shots, long DroneHits, long Viruses, long LevelUps, int Cultures, int Fastest);

    public Counters Copy() => new(timePlayed, coinsInAll, bacteriaCollected, shotsFired, droneHits, virusesCleared, levelUps, culturesStarted, fastestCulture);

    /// <summary>A new culture: the counters kept from before the reset, one culture more, its own time and coins from zero.</summary>
    public void StartCulture(Counters kept)
    {
        timePlayed = kept.TimePlayed;
        coinsInAll = kept.CoinsInAll;
        bacteriaCollected = kept.Bacteria;
        shotsFired = kept.Shots;
        droneHits = kept.DroneHits;
        virusesCleared = kept.Viruses;
        levelUps = kept.LevelUps;
        fastestCulture = kept.Fastest;
        culturesStarted = Math.Min(MaxCultures, kept.Cultures + 1);
        cultureTime = 0;
        coinsThisCulture = AlphabeticNotation.zero;
    }

    private static int Seconds(double seconds) => (int)Math.Clamp(Math.Floor(seconds), 0, MaxSeconds);

    internal static void SetCount(IPreferenceStore s, string key, long count)
    {
        s.SetInt(StoreKeys.Compose(key, MillionsSuffix), (int)Math.Min(int.MaxValue, count / Million));
        s.SetInt(StoreKeys.Compose(key, UnitsSuffix), (int)(count % Million));
    }

    internal static long GetCount(IPreferenceStore s, string key)
    {
        string millionsKey = StoreKeys.Compose(key, MillionsSuffix);
        string unitsKey = StoreKeys.Compose(key, UnitsSuffix);
        long millions = SavedRange.Int(millionsKey, s.GetInt(millionsKey, 0), 0, int.MaxValue);
        long units = SavedRange.Int(unitsKey, s.GetInt(unitsKey, 0), 0, (int)Million - 1);
        return (millions * Million) + units;
    }
}
