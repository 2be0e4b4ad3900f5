using System.Globalization;
using Petri.Engine;
using Utilities;

/// <summary>
/// Pays for time away: keeps the last time the game was seen running (written by every autosave) and, on a start
/// that is not the first, offers the roster damage value for every minute away.
/// </summary>
public sealed class OfflineManager : SceneComponent
{
    public const string LAST_LOGOUT_TIME = "LAST_LOGOUT_TIME";

    private static OfflineManager? _instance;

    private DateTime lastLogoutTime;
    private bool isFirstLogin;

    /// <summary>The offline reward computed at start, at least 1.</summary>
    public double reward;

    /// <summary>The registered instance; null before registration.</summary>
    public static OfflineManager Active => _instance!;

    /// <summary>Right after the game manager, whose load sets the first-login flag read here.</summary>
    public override int StartOrder => -90;

    public bool IsFirstLogin => isFirstLogin;

    public DateTime LastLogoutTime => lastLogoutTime;

    protected override void OnCreated()
    {
        if (Singleton.RegisterOrLog(ref _instance, this, "Offline Manager already exists"))
        {
            Owner.SurviveSceneLoads();
        }
    }

    protected override void OnStart()
    {
        if (!isFirstLogin)
        {
            CalculateAcumulatedIdleCPS();
        }
    }

    public void Load()
    {
        isFirstLogin = !PPFS.HasDateTimeKey(LAST_LOGOUT_TIME);
        if (!isFirstLogin && PPFS.TryGetDateTime(LAST_LOGOUT_TIME, out DateTime stored))
        {
            lastLogoutTime = stored;
            Log.Info("Offline: last seen " + lastLogoutTime.ToString(CultureInfo.InvariantCulture) + " UTC");
            return;
        }

        // A damaged last-seen time counts as none: no reward rather than a wrong one.
        isFirstLogin = true;
        lastLogoutTime = World.SystemClock.UtcNow;
    }

    public void Save() => PPFS.SetDateTime(LAST_LOGOUT_TIME, World.SystemClock.UtcNow);

    public void Clear()
    {
        isFirstLogin = true;
        lastLogoutTime = World.SystemClock.UtcNow;
    }

    private void CalculateAcumulatedIdleCPS()
    {
        DateTime now = World.SystemClock.UtcNow;
        Log.Info("Offline: now and last seen (UTC): " + now.ToString(CultureInfo.InvariantCulture) + "  " + lastLogoutTime.ToString(CultureInfo.InvariantCulture));
        TimeSpan away = now - lastLogoutTime;
        // The whole span, however long: time away is paid without a cap, so the log must show all of it.
        Log.Info("Offline: away " + away.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s (" + away.ToString("c", CultureInfo.InvariantCulture) + ")");
        if (away < TimeSpan.Zero)
        {
            Log.Warning("The clock is behind the last saved time; no time away is counted.");
        }

        AlphabeticNotation d = VirusManager.Active.CalcDamage();
        reward = (d * away.TotalSeconds * 1 / 60).ToDouble();
        Log.Info("Offline: reward " + reward.ToString(CultureInfo.InvariantCulture) + " before the minimum of 1");
        if (reward < 1)
        {
            reward = 1;
        }

        UIManager.Active.ToggleOfflineRewardWindow(reward);
        UIManager.Active.ShowTimeAway(away);
    }

    /// <summary>Pays the offered reward (with the profit bonus). Bound to the claim control of the offline window.</summary>
    public void GetReward() => PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(reward));
}
