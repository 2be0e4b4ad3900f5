using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>Boots the real game in the headless host with a fixed frame time, a seed and a given store.</summary>
internal static class GameHost
{
    /// <summary>Universal time at which the default clock starts.</summary>
    public static readonly DateTime DefaultStart = new(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Local time of every test clock, against universal time: behind by seven hours.</summary>
    public static readonly TimeSpan LocalOffset = TimeSpan.FromHours(-7);

    public static HeadlessHost Create(
        IPreferenceStore? store = null,
        ManualClock? clock = null,
        GameSettings? settings = null,
        Action<World>? extraInBoot = null,
        GameContent? content = null,
        bool boot = true,
        bool clockFollowsGameTime = true,
        Action<World>? extraInPlay = null,
        float frameTime = 1f / 60f)
    {
        content ??= ContentLoader.LoadDefault();

        // Local time differs from universal time, as on most machines: the game must keep to universal time.
        clock ??= new ManualClock(DefaultStart, LocalOffset);
        var scenes = new SceneRegistry()
            .Register(BootScene.BuildIndex, "Boot", w =>
            {
                BootScene.Build(w, content);
                extraInBoot?.Invoke(w);
            })
            .Register(PlayScene.BuildIndex, "Play", w =>
            {
                PlayScene.Build(w, content);
                extraInPlay?.Invoke(w);
            });
        var host = new HeadlessHost(scenes, new HostOptions
        {
            Store = store ?? new MemoryPreferenceStore(),
            Clock = clock,
            Settings = settings,
            ClockFollowsGameTime = clockFollowsGameTime,
            FixedDeltaTime = frameTime,
        });
        if (boot)
        {
            host.Boot();
        }

        return host;
    }

    /// <summary>Every key the autosave writes for this content.</summary>
    public static HashSet<string> ExpectedSavedKeys(GameContent content)
    {
        var keys = new HashSet<string>();
        void Big(string k)
        {
            keys.Add(k + "_mag");
            keys.Add(k + "_coeff");
        }

        Big("PLAYER_BALANCE");
        foreach (string part in new[] { "_day", "_month", "_year", "_hour", "_minute", "_second", "_millisecond" })
        {
            keys.Add("LAST_LOGOUT_TIME" + part);
        }

        foreach (var v in content.Viruses)
        {
            Big($"VIRUS_PREFIX_{v.Data.virusIndex}HEALTH");
            keys.Add($"VIRUS_PREFIX_{v.Data.virusIndex}IS_UNLOCKED");
            keys.Add($"VIRUS_PREFIX_{v.Data.virusIndex}IS_CLEARED");
        }

        foreach (var b in content.Bases)
        {
            keys.Add($"BASE_PREFIX{b.Data.baseIndex}CURRENT_LEVEL");
        }

        foreach (var u in content.Upgrades)
        {
            keys.Add("UPGRADE_NAME_PREFIX_" + u.Data.UpgradeType);
        }

        keys.Add("ACTIVE_DRONE_INDEX");
        keys.Add("FIRST_LOGIN");
        keys.Add("CURRENT_PLAYER_LEVEL");
        Big("CURRENT_KILL_COUNT");
        keys.UnionWith(["STATS_TIME_PLAYED", "STATS_CULTURE_TIME", "STATS_FASTEST_CULTURE", "STATS_CULTURES_STARTED"]);
        Big("STATS_COINS_THIS_CULTURE");
        Big("STATS_COINS_IN_ALL");
        foreach (string count in new[] { "STATS_BACTERIA_COLLECTED", "STATS_SHOTS_FIRED", "STATS_DRONE_HITS", "STATS_VIRUSES_CLEARED", "STATS_LEVEL_UPS", "CULTURE_STRAINS" })
        {
            keys.Add(count + "_millions");
            keys.Add(count + "_units");
        }

        return keys;
    }

    /// <summary>An equation that gives the same value at every level (for pinning an upgrade's value in a test).</summary>
    public static Morvex.MoreMaths.IncrementalEquation Constant(float value) => new()
    {
        levelRange = new Vector2Int(1, 1000),
        valueRange = new System.Numerics.Vector2(value, value),
        equationType = Morvex.MoreMaths.IncrementalEquation.IncrementalType.PreviousPlusX,
        xValue = 0f,
    };

    public static void SetUpgradeValue(UpgradeType type, float value)
    {
        foreach (StatUpgradeData u in UpgradeManager.Active.upgradeDatabase)
        {
            if (u.UpgradeType == type)
            {
                u.upgradeValue = Constant(value);
            }
        }
    }
}
