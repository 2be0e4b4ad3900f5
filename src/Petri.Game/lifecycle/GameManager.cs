using System.Collections;
using Morvex.MoreMaths;
using Petri.Engine;
using Utilities;

/// <summary>
/// The spine of the game: loads every subsystem's saved state in a fixed order, asks for the play scene, saves
/// everything every quarter second, and resets all progress. Also owns the player level (see the level partial).
/// </summary>
public sealed partial class GameManager : SceneComponent
{
    public const string CURRENT_PLAYER_LEVEL = "CURRENT_PLAYER_LEVEL";
    public const string CURRENT_KILL_COUNT = "CURRENT_KILL_COUNT";

    /// <summary>Build index of the play scene.</summary>
    public const int PlaySceneIndex = 1;

    private static readonly WaitSeconds SaveInterval = new(0.25f);
    private static GameManager? _instance;

    public int currentPlayerLevel = 1;
    public AlphabeticNotation currCollectibleCount = AlphabeticNotation.zero;
    public IncrementalEquation playerProgressionEquation = new();
    public IncrementalEquation playerRewardEquation = new();

    /// <summary>The registered instance; null before registration.</summary>
    public static GameManager Active => _instance!;

    /// <summary>Starts before everything else, so the offline check that follows sees the loaded state.</summary>
    public override int StartOrder => -100;

    protected override void OnCreated()
    {
        if (Singleton.RegisterOrLog(ref _instance, this, "Game Manager already exists"))
        {
            Owner.SurviveSceneLoads();
        }
    }

    protected override void OnStart()
    {
        Load();
        Run(SaveSequence());
    }

    /// <summary>The game manager lives until the game ends: a last save then keeps the final quarter second too.</summary>
    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            Save();
        }
    }

    private IEnumerator SaveSequence()
    {
        while (true)
        {
            Save();
            yield return SaveInterval;
        }
    }

    private void Load()
    {
        PlayerCurrencyManager.Active.Load();
        OfflineManager.Active.Load();
        VirusManager.Active.Load();
        BaseManager.Active.Load();
        UpgradeManager.Active.Load();
        DroneManager.Active.Load();
        Onboarding.Active.Load();
        Statistics.Active?.Load();
        Culture.Active?.Load();
        currentPlayerLevel = SavedRange.Int(CURRENT_PLAYER_LEVEL, World.Prefs.GetInt(CURRENT_PLAYER_LEVEL, 1), 1, SavedRange.MaxPlayerLevel);
        currCollectibleCount = SavedRange.Amount(CURRENT_KILL_COUNT, PPFS.GetAlphabeticNotation(CURRENT_KILL_COUNT, 0));
        World.RequestSceneLoad(PlaySceneIndex);
    }

    private long resetFrame = -1;

    /// <summary>
    /// Whether all progress was reset in this frame. The old field stands until the frame's end, when the play scene is
    /// built again: what its bacteria and bases would still pay or collect by then belongs to the progress just erased.
    /// </summary>
    public bool ResetThisFrame => resetFrame == World.Clock.FrameCount;

    /// <summary>Saves at once, for a change that must not wait for the next autosave (a new culture).</summary>
    public void SaveNow() => Save();

    private void Save()
    {
        PlayerCurrencyManager.Active.Save();
        OfflineManager.Active.Save();
        VirusManager.Active.Save();
        BaseManager.Active.Save();
        UpgradeManager.Active.Save();
        DroneManager.Active.Save();
        Onboarding.Active.Save();
        Statistics.Active?.Save();
        Culture.Active?.Save();
        World.Prefs.SetInt(CURRENT_PLAYER_LEVEL, currentPlayerLevel);
        PPFS.SetAlphabeticNotation(CURRENT_KILL_COUNT, currCollectibleCount);
    }

    /// <summary>Resets all progress without restarting, then rebuilds the play scene from the reset state.</summary>
    public void ClearData()
    {
        resetFrame = World.Clock.FrameCount;
        World.Prefs.DeleteAll();
        OfflineManager.Active.Clear();
        PlayerCurrencyManager.Active.Clear();
        VirusManager.Active.Clear();
        BaseManager.Active.Clear();
        UpgradeManager.Active.Clear();
        DroneManager.Active.Clear();
        Onboarding.Active.Clear();
        Statistics.Active?.Clear();
        Culture.Active?.Clear();
        currentPlayerLevel = 1;
        currCollectibleCount = AlphabeticNotation.zero;
        UIManager.Active.UpdateAll();

        // The purchase panels redraw on the balance event: without it they showed the old levels until the first coin.
        GameEventsManager.Active.OnBalanceChanged?.Invoke();
        World.RequestSceneLoad(PlaySceneIndex);
    }
}
