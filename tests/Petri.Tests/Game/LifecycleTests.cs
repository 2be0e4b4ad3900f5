using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class LifecycleTests
{
    /// <summary>Looks at the store right after the game manager's start step, in the same frame.</summary>
    private sealed class StartProbe : SceneComponent
    {
        public HashSet<string>? KeysAtStart;
        public bool PlaySceneLoadedAtStart;

        public override int StartOrder => -99;

        protected internal override void OnStart()
        {
            KeysAtStart = [.. World.Prefs.Keys];
            PlaySceneLoadedAtStart = World.LoadedScenes.Any(s => s.BuildIndex == PlayScene.BuildIndex);
        }
    }

    [Fact]
    public void First_start_on_an_empty_store_writes_every_key_before_the_play_scene_exists()
    {
        GameContent content = ContentLoader.LoadDefault();
        StartProbe? probe = null;
        using HeadlessHost host = GameHost.Create(content: content, extraInBoot: w => probe = w.CreateObject("Probe").Add<StartProbe>());

        host.Step();

        Assert.NotNull(probe!.KeysAtStart);
        Assert.False(probe.PlaySceneLoadedAtStart);
        Assert.Equal(GameHost.ExpectedSavedKeys(content).OrderBy(k => k), probe.KeysAtStart!.OrderBy(k => k));
        Assert.DoesNotContain(UIManager.HAPTICS_KEY, probe.KeysAtStart!);

        // Defaults of a first start.
        Assert.Equal(1, GameManager.Active.currentPlayerLevel);
        Assert.True(GameManager.Active.currCollectibleCount.IsZero);
        Assert.True(VirusManager.Active.VirusDatabase[0].isUnlocked);
        Assert.All(VirusManager.Active.VirusDatabase.Skip(1), v => Assert.False(v.isUnlocked));
        Assert.Equal(0, DroneManager.Active.spawnedDrones);
        Assert.True(OfflineManager.Active.IsFirstLogin);

        // The play scene replaces nothing the managers need: it loads at the end of that first frame.
        Assert.Contains(host.World.LoadedScenes, s => s.BuildIndex == PlayScene.BuildIndex);
        Assert.True(GameManager.Active.Exists);
        Assert.True(BaseManager.Active.Exists);
    }

    [Fact]
    public void The_autosave_writes_once_at_start_and_then_every_quarter_second_of_game_time()
    {
        var store = new CountingStore();
        using HeadlessHost host = GameHost.Create(store);

        host.Step();
        Assert.Equal(1, store.Writes(GameManager.CURRENT_PLAYER_LEVEL));

        host.StepSeconds(1f);
        Assert.Equal(5, store.Writes(GameManager.CURRENT_PLAYER_LEVEL));
        Assert.Equal(5, store.Writes("PLAYER_BALANCE_mag"));
        Assert.Equal(5, store.Writes("LAST_LOGOUT_TIME_day"));

        host.StepSeconds(2.5f);
        Assert.Equal(15, store.Writes(GameManager.CURRENT_PLAYER_LEVEL));
    }

    [Fact]
    public void ClearData_leaves_only_the_first_login_flag_and_then_every_reset_value()
    {
        GameContent content = ContentLoader.LoadDefault();
        var store = new MemoryPreferenceStore();
        using HeadlessHost host = GameHost.Create(store, content: content);
        host.StepSeconds(0.5f);

        // Some progress to throw away.
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(500));
        GameManager.Active.currentPlayerLevel = 4;
        GameManager.Active.AddToDamageDone(12);
        VirusManager.Active.virusDatabase[0].isCleared = true;
        VirusManager.Active.virusDatabase[1].isUnlocked = true;
        BaseManager.Active.baseDatabase[0].currentLevel = 6;
        UpgradeManager.Active.upgradeDatabase[0].currentLevel = 3;
        DroneManager.Active.spawnedDrones = 2;
        store.SetInt(UIManager.HAPTICS_KEY, 0);
        host.StepSeconds(0.3f);

        GameManager.Active.ClearData();

        Assert.Equal(["FIRST_LOGIN"], store.Keys);
        Assert.True(OfflineManager.Active.IsFirstLogin);
        Assert.Equal(host.Clock.UtcNow, OfflineManager.Active.LastLogoutTime);
        Assert.Equal("<sprite=0> 0", UIManager.Active.totalBalanceText.Text);
        Assert.Equal("Level 1", UIManager.Active.playerLevel.Text);
        Assert.Equal(0, store.GetInt("FIRST_LOGIN", -1));

        host.StepSeconds(0.3f);
        Assert.Equal(GameHost.ExpectedSavedKeys(content).OrderBy(k => k), store.Keys.OrderBy(k => k));
        Assert.Equal(0, store.GetInt("PLAYER_BALANCE_mag", -1));
        Assert.Equal(0f, store.GetFloat("PLAYER_BALANCE_coeff", -1f));
        Assert.Equal(1, store.GetInt(GameManager.CURRENT_PLAYER_LEVEL, -1));
        Assert.Equal(0f, store.GetFloat("CURRENT_KILL_COUNT_coeff", -1f));
        Assert.Equal(1, store.GetInt("VIRUS_PREFIX_0IS_UNLOCKED", -1));
        Assert.Equal(0, store.GetInt("VIRUS_PREFIX_0IS_CLEARED", -1));
        Assert.Equal(0, store.GetInt("VIRUS_PREFIX_1IS_UNLOCKED", -1));
        double fullHealth = content.Viruses[0].Data.virusHealth.ToDouble();
        Assert.Equal(fullHealth, new AlphabeticNotation(store.GetFloat("VIRUS_PREFIX_0HEALTH_coeff"), store.GetInt("VIRUS_PREFIX_0HEALTH_mag")).ToDouble(), 3);
        Assert.Equal(1, store.GetInt("BASE_PREFIX0CURRENT_LEVEL", -1));
        Assert.Equal(1, store.GetInt("UPGRADE_NAME_PREFIX_SpawnRate", -1));
        Assert.Equal(0, store.GetInt(DroneManager.ACTIVE_DRONE_INDEX, -1));
        Assert.Equal(0, store.GetInt("FIRST_LOGIN", -1));
        Assert.False(store.HasKey(UIManager.HAPTICS_KEY));

        // The play scene was rebuilt and the first hint shows again.
        Assert.True(Onboarding.Active.sessionFirstLogin);
        Assert.True(Onboarding.Active.OnboardingBacteria!.ActiveSelf);
    }

    public static TheoryData<string, string> LoggingManagers => new()
    {
        { nameof(GameEventsManager), "Game Events Manager Already Exists" },
        { nameof(PlayerCurrencyManager), "Player Currency Manager Already Exists" },
        { nameof(VirusManager), "VirusManager Already Exists" },
        { nameof(BaseManager), "Base Manager Already Exists" },
        { nameof(BacteriaManager), "Fish Manager Already Exists" },
        { nameof(UpgradeManager), "Upgrade Manager Already Exists" },
        { nameof(DroneManager), "Drone Manager Already Exists" },
        { nameof(Onboarding), "Onboarding Already Exists" },
        { nameof(UIManager), "UI Manager Already Exists" },
    };

    [Theory]
    [MemberData(nameof(LoggingManagers))]
    public void A_second_manager_logs_its_error_stays_in_the_scene_and_does_not_take_over(string type, string message)
    {
        SceneComponent? second = null;
        Type t = typeof(GameManager).Assembly.GetType(type)!;
        using HeadlessHost host = GameHost.Create(extraInBoot: w =>
        {
            SceneObject o = w.CreateObject("Second " + type);
            second = (SceneComponent)Activator.CreateInstance(t)!;
            o.Add(second);
        });

        // Registration happens at creation, before any start step; the authored one was created first.
        var active = (SceneComponent)t.GetProperty("Active")!.GetValue(null)!;
        Assert.Equal(1, host.MemoryLog!.Count(LogLevel.Error, message));
        Assert.True(second!.Exists);
        Assert.NotSame(second, active);
        Assert.True(active.Exists);

        // Its own start step still runs (given the same authored references); callers keep reaching the first one.
        foreach (System.Reflection.FieldInfo f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            f.SetValue(second, f.GetValue(active));
        }

        host.Step();
        Assert.Same(active, t.GetProperty("Active")!.GetValue(null));
    }

    [Fact]
    public void A_second_game_manager_only_logs_and_its_own_start_runs_the_load_again()
    {
        using HeadlessHost host = GameHost.Create(extraInBoot: w => w.CreateObject("Second Game").Add<GameManager>());
        host.Step();
        Assert.Equal(1, host.MemoryLog!.Count(LogLevel.Error, "Game Manager already exists"));
        Assert.Equal("Game", GameManager.Active.Owner.Name);
    }

    [Fact]
    public void A_second_offline_manager_logs_its_error_and_does_not_survive_loads()
    {
        OfflineManager? second = null;
        using HeadlessHost host = GameHost.Create(extraInBoot: w => second = w.CreateObject("Second Offline").Add<OfflineManager>());
        host.Step();
        Assert.Equal(1, host.MemoryLog!.Count(LogLevel.Error, "Offline Manager already exists"));
        Assert.NotSame(second, OfflineManager.Active);
        Assert.False(second!.Exists);
    }

    /// <summary>A component that follows the destroy-on-duplicate rule.</summary>
    private sealed class SlotKeeper : SceneComponent
    {
        public static SlotKeeper? Instance;

        protected internal override void OnCreated() => Singleton.RegisterOrDestroy(ref Instance, this);
    }

    [Fact]
    public void A_destroying_singleton_removes_the_newcomers_own_object_and_keeps_the_first()
    {
        SceneObject? firstObject = null;
        SceneObject? secondObject = null;
        SlotKeeper.Instance = null;
        // Under the game's own object, which outlives the boot scene: only the duplicate rule can remove them.
        using HeadlessHost host = GameHost.Create(extraInBoot: w =>
        {
            SceneObject keeps = w.FindFirst<GameManager>()!.Owner;
            firstObject = w.CreateObject("Keeper A", keeps);
            firstObject.Add<SlotKeeper>();
            secondObject = w.CreateObject("Keeper B", keeps);
            secondObject.Add<SlotKeeper>();
        });

        host.Step(2);
        Assert.False(secondObject!.IsAlive);
        Assert.True(firstObject!.IsAlive);
        Assert.Same(firstObject, SlotKeeper.Instance!.Owner);
        Assert.DoesNotContain(host.MemoryLog!.Lines, l => l.Level == LogLevel.Error);
    }

    private sealed class Lonely : SceneSingleton<Lonely>
    {
    }

    [Fact]
    public void SceneSingleton_finds_nothing_then_finds_an_instance_added_later()
    {
        using HeadlessHost host = GameHost.Create();
        host.Step();
        Assert.Null(Lonely.Active);

        Lonely added = host.World.CreateObject("Lonely").Add<Lonely>();
        Assert.Same(added, Lonely.Active);

        added.Owner.Destroy();
        host.Step();
        Assert.Null(Lonely.Active);
    }

    [Fact]
    public void The_managers_outlive_the_play_scene_load()
    {
        using HeadlessHost host = GameHost.Create();
        host.Step(3);
        Assert.Contains(host.World.LoadedScenes, s => s.BuildIndex == PlayScene.BuildIndex);
        Assert.DoesNotContain(host.World.LoadedScenes, s => s.BuildIndex == BootScene.BuildIndex);
        foreach (SceneComponent manager in new SceneComponent[]
        {
            GameManager.Active, OfflineManager.Active, GameEventsManager.Active, PlayerCurrencyManager.Active,
            VirusManager.Active, BaseManager.Active, UpgradeManager.Active, DroneManager.Active, Onboarding.Active,
            UIManager.Active, BacteriaManager.Active,
        })
        {
            Assert.True(manager.Exists, manager.GetType().Name);
        }
    }

    [Fact]
    public void The_boot_hands_the_content_s_master_curve_and_player_equations_to_the_game()
    {
        GameContent content = ContentLoader.LoadDefault();
        using HeadlessHost host = GameHost.Create(content: content);
        host.Step();

        // An equation that follows the master curve reads the curve of the content files.
        Assert.Same(content.MasterCurve, IncrementalMaster.MasterCurve);
        Assert.Same(content.PlayerProgression, GameManager.Active.playerProgressionEquation);
        Assert.Same(content.PlayerReward, GameManager.Active.playerRewardEquation);
        Assert.Equal(content.DisabledRescaleFactor, VirusManager.Active.disabledRescaleFactor);
    }
}
