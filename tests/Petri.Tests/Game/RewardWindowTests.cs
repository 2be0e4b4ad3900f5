using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>
/// The level and offline reward windows, driven through the real game's input: an open window takes every finger,
/// click and key except its own controls; every way of closing it pays its reward once; the HUD is right afterwards.
/// </summary>
[Collection("World")]
public sealed class RewardWindowTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private HeadlessHost host = null!;

    public void Dispose() => host.Dispose();

    private static UIManager Ui => UIManager.Active;

    private static GameManager Game => GameManager.Active;

    private static SceneObject LevelWindow => Ui.levelUpRewardRoot!;

    private static SceneObject OfflineWindow => Ui.offlineRewardRoot!;

    /// <summary>
    /// Virus 0 cleared (its base built, virus 1 current), a large balance, no bacteria, developer keys on and a full
    /// level bar (requirement 10, reward 50): everything behind the window could be bought or pressed.
    /// </summary>
    private void StartWithEverythingToPress(IPreferenceStore? store = null, ManualClock? clock = null)
    {
        host = GameHost.Create(store ?? Field.ClearedStore(1), clock, new GameSettings { DeveloperMode = true }, clockFollowsGameTime: clock is null);
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        Field.Quiet(host);
        host.StepSeconds(1f); // the camera settles on the current virus
        Game.playerProgressionEquation = GameHost.Constant(10f);
        Game.playerRewardEquation = GameHost.Constant(50f);
        Field.SetBalance(1e9);
        Game.AddToDamageDone(25);
        Assert.True(Ui.playerLevelUpButton.ActiveInHierarchy);
    }

    /// <summary>
    /// A sweep that begins on LEVEL UP!, runs down into the field and comes back to end on it opens nothing; a press
    /// that wobbles a few pixels is still a click.
    /// </summary>
    [Fact]
    public void A_sweep_that_begins_on_level_up_does_not_open_its_window_and_a_wobbling_click_does()
    {
        StartWithEverythingToPress();
        Vector2 button = Centre(Ui.playerLevelUpButton);
        host.FingerDown(button);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            host.FingerMove(button - new Vector2(i * 6f, i * 20f));
            host.Step();
        }

        host.FingerMove(button);
        host.Step();
        host.FingerUp(button);
        host.Step();
        Assert.False(LevelWindow.ActiveInHierarchy, "the sweep opened the level window");

        host.FingerDown(button);
        host.Step();
        host.FingerMove(button + new Vector2(3f, -4f));
        host.Step();
        host.FingerUp(button + new Vector2(3f, -4f));
        host.Step();
        Assert.True(LevelWindow.ActiveInHierarchy, "a click that wobbled a little did not open the level window");
    }

    private static Vector2 Centre(SceneObject o)
    {
        (Vector2 min, Vector2 max) = o.Get<UiElement>()!.ScreenRect;
        return (min + max) * 0.5f;
    }

    private void Tap(Vector2 at)
    {
        host.FingerDown(at);
        host.Step();
        host.FingerUp(at);
        host.Step();
    }

    private void Tap(SceneObject o) => Tap(Centre(o));

    private static bool IsInAWindow(SceneObject o)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (p == LevelWindow || p == OfflineWindow)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Taps a control behind the open window at a point of it that none of the window's own controls covers (where the
    /// window's claim or cross lies over it, a tap would rightly press those). Returns whether there was such a point.
    /// </summary>
    private bool TapBehind(SceneObject o)
    {
        (Vector2 min, Vector2 max) = o.Get<UiElement>()!.ScreenRect;
        for (int i = 0; i < 25; i++)
        {
            Vector2 p = min + (max - min) * new Vector2(0.1f + 0.2f * (i % 5), 0.1f + 0.2f * (i / 5));
            UiButton? under = UiSystem.For(host.World).ButtonAt(p);
            if (under is null || !IsInAWindow(under.Owner))
            {
                Tap(p);
                return true;
            }
        }

        return false;
    }

    private void OpenLevelWindowByTapping()
    {
        Tap(Ui.playerLevelUpButton);
        Assert.True(LevelWindow.ActiveInHierarchy);
        Assert.Equal(2, Game.currentPlayerLevel);
    }

    /// <summary>Everything a press behind the window could change.</summary>
    private static string State()
    {
        var upgrades = string.Join(",", UpgradeManager.Active.upgradeDatabase.Select(u => u.currentLevel));
        var bases = string.Join(",", BaseManager.Active.baseDatabase.Take(3).Select(b => b.currentLevel));
        return $"balance {Field.Balance} level {Game.currentPlayerLevel} counter {Game.currCollectibleCount.ToDouble()} " +
               $"upgrades {upgrades} bases {bases} haptics {UIManager.Active.hapticsButton_statusOn!.Owner.ActiveSelf} " +
               $"scroll {CameraCollector.Active.scrollIndex} virus1 {Field.Virus(1).internalCurrentHealth.ToDouble()}";
    }

    /// <summary>Taps every control of the play screen behind the window, holds a finger on the virus and presses the game's keys.</summary>
    private void PressEverythingBehind()
    {
        var behind = new List<SceneObject>();
        behind.AddRange(FindAll<UpgradeUI>().Select(u => u.levelUpButton.Owner));
        BaseUI basePanel = Field.Slot(0).baseUI;
        Assert.True(basePanel.levelUpButton.Owner.ActiveInHierarchy);
        behind.Add(basePanel.levelUpButton.Owner);
        behind.Add(Ui.hapticsButton_statusOn!.Owner);
        behind.Add(Ui.playerLevelUpButton);
        behind.Add(FindAll<InGameUiManager>().Single().scrollBarRoot.FindChild("Down")!);
        foreach (SceneObject control in behind)
        {
            Assert.True(control.ActiveInHierarchy && control.Get<UiButton>()!.Interactable);
            Assert.True(TapBehind(control), control.Name + " lies wholly under the window's own controls");
        }

        // A finger held on the current virus: no shot.
        Vector2 virus = host.ToScreen(Field.VirusPosition(1));
        host.FingerDown(virus);
        host.Step(20);
        host.FingerUp(virus);
        host.Step();

        host.PressKey(Key.Down);
        host.Step();
        host.PressKey(Key.A);
        host.Step();
        host.World.Input.QueueWheel(-1f);
        host.Step();
    }

    private List<T> FindAll<T>()
        where T : class
    {
        var all = new List<T>();
        host.World.FindAll(all);
        return all;
    }

    [Fact]
    public void While_the_level_window_is_open_nothing_behind_it_responds_to_fingers_or_keys()
    {
        StartWithEverythingToPress();
        OpenLevelWindowByTapping();
        string before = State();

        PressEverythingBehind();

        Assert.Equal(before, State());
        Assert.True(LevelWindow.ActiveInHierarchy);
    }

    [Fact]
    public void While_the_offline_window_is_open_nothing_behind_it_responds_to_fingers_or_keys()
    {
        StartOffline();
        Assert.True(OfflineWindow.ActiveInHierarchy);
        string before = State();

        PressEverythingBehind();

        Assert.Equal(before, State());
        Assert.True(OfflineWindow.ActiveInHierarchy);
    }

    [Fact]
    public void A_finger_that_touched_down_while_the_window_was_open_neither_sweeps_nor_attacks_after_it_closes()
    {
        StartWithEverythingToPress();
        OpenLevelWindowByTapping();
        double balance = Field.Balance;
        BacteriaLogic b = Field.Place(host, Field.Kind(), Field.VirusPosition(1) + new Vector3(-2.4f, -2.0f, 0f));
        Vector2 onBacterium = host.ToScreen(b.Owner.Position);
        Assert.True(UiSystem.For(host.World).IsOverInterface(onBacterium)); // the dimmer is everywhere

        // Held on the dimmer while Enter claims the window, then slid over a bacterium and onto the virus.
        host.FingerDown(onBacterium + new Vector2(0f, 40f));
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(LevelWindow.ActiveInHierarchy);
        double claimed = Field.Balance;
        Assert.Equal(balance + 100, claimed);

        host.FingerMove(onBacterium);
        host.Step(5);
        host.FingerMove(host.ToScreen(Field.VirusPosition(1)));
        host.Step(20);
        host.FingerUp(host.ToScreen(Field.VirusPosition(1)));
        host.Step();

        Assert.False(b.isCollected);
        Assert.Equal(claimed, Field.Balance);

        // A new finger after the window closed plays as usual.
        Assert.False(UiSystem.For(host.World).IsOverInterface(onBacterium));
        host.FingerDown(onBacterium);
        host.Step(2);
        host.FingerUp(onBacterium);
        host.Step();
        Assert.True(b.isCollected);
    }

    [Fact]
    public void A_finger_sweeping_when_a_second_finger_opens_the_window_stops_collecting()
    {
        StartWithEverythingToPress();
        BacteriaLogic b = Field.Place(host, Field.Kind(), Field.VirusPosition(1) + new Vector3(-2.4f, -2.0f, 0f));
        Vector2 onBacterium = host.ToScreen(b.Owner.Position);
        host.FingerDown(onBacterium + new Vector2(0f, 200f), index: 0);
        host.Step(2);
        Assert.False(b.isCollected);

        Vector2 levelUp = Centre(Ui.playerLevelUpButton);
        host.FingerDown(levelUp, index: 1);
        host.Step();
        host.FingerUp(levelUp, index: 1);
        host.Step();
        Assert.True(LevelWindow.ActiveInHierarchy);

        host.FingerMove(onBacterium, index: 0);
        host.Step(5);
        Assert.False(b.isCollected);
        host.FingerUp(onBacterium, index: 0);
        host.Step();
        Assert.False(b.isCollected);
    }

    [Fact]
    public void The_window_s_own_controls_respond_to_fingers()
    {
        StartWithEverythingToPress();
        OpenLevelWindowByTapping();
        double before = Field.Balance;

        // The dimmer is not a control: a tap on it leaves the window open.
        Tap(new Vector2(20f, 20f));
        Assert.True(LevelWindow.ActiveInHierarchy);

        Tap(LevelWindow.FindChild("Claim")!);
        Assert.False(LevelWindow.ActiveInHierarchy);
        Assert.Equal(before + 100, Field.Balance);
    }

    [Theory]
    [InlineData("Claim")]
    [InlineData("Close")]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void Every_way_of_closing_the_level_window_pays_its_reward_once_and_leaves_the_HUD_right(string how)
    {
        StartWithEverythingToPress();
        OpenLevelWindowByTapping();
        Assert.Equal("<sprite=0> 100", Ui.rewardText!.Text);
        double before = Field.Balance;

        Close(LevelWindow, how);

        Assert.False(LevelWindow.ActiveInHierarchy);
        Assert.Equal(before + 100, Field.Balance);
        Assert.Equal("Level 2", Ui.playerLevel.Text);
        Assert.Equal(1f, Ui.playerBarFill.FillAmount); // 15 left against the next 10: full again
        Assert.True(Ui.playerLevelUpButton.ActiveSelf);

        // Nothing pays twice: the closed window's controls do nothing.
        LevelWindow.FindChild("Claim")!.Get<UiButton>()!.Press();
        LevelWindow.FindChild("Close")!.Get<UiButton>()!.Press();
        host.Step(2);
        Assert.Equal(before + 100, Field.Balance);
    }

    [Fact]
    public void After_the_last_level_up_the_bar_and_the_control_follow_the_new_level_when_the_window_closes()
    {
        StartWithEverythingToPress();
        Game.currCollectibleCount = new AlphabeticNotation(10);
        Ui.UpdatePlayerLevel();
        OpenLevelWindowByTapping();

        Close(LevelWindow, "Close");

        Assert.Equal("Level 2", Ui.playerLevel.Text);
        Assert.Equal(0f, Ui.playerBarFill.FillAmount);
        Assert.False(Ui.playerLevelUpButton.ActiveSelf);
    }

    [Fact]
    public void Claim_and_cross_pressed_in_the_same_frame_pay_once()
    {
        StartWithEverythingToPress();
        OpenLevelWindowByTapping();
        double before = Field.Balance;
        LevelWindow.FindChild("Claim")!.Get<UiButton>()!.Press();
        LevelWindow.FindChild("Close")!.Get<UiButton>()!.Press();
        host.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(before + 100, Field.Balance);
    }

    [Theory]
    [InlineData("Claim")]
    [InlineData("Close")]
    [InlineData("Escape")]
    public void Every_way_of_closing_the_offline_window_pays_its_reward_once(string how)
    {
        StartOffline();
        double reward = OfflineManager.Active.reward;
        Assert.True(reward > 1);
        double before = Field.Balance;

        Close(OfflineWindow, how);

        Assert.False(OfflineWindow.ActiveInHierarchy);
        Assert.Equal(before + reward, Field.Balance, 6);
        OfflineWindow.FindChild("Close")!.Get<UiButton>()!.Press();
        Assert.Equal(before + reward, Field.Balance, 6);
    }

    [Fact]
    public void Quitting_with_the_level_window_open_pays_the_reward_into_the_save()
    {
        MemoryPreferenceStore store = Field.ClearedStore(1);
        StartWithEverythingToPress(new KeepOpen(store));
        Field.SetBalance(1000);
        OpenLevelWindowByTapping();
        host.Dispose();

        double saved = store.GetFloat("PLAYER_BALANCE_coeff") * Math.Pow(1000, store.GetInt("PLAYER_BALANCE_mag"));
        Assert.Equal(1100, saved, 2);
        Assert.Equal(2, store.GetInt(GameManager.CURRENT_PLAYER_LEVEL));
    }

    [Fact]
    public void The_windows_draw_above_every_other_canvas_and_the_hints_are_not_among_them()
    {
        StartWithEverythingToPress();
        IReadOnlyList<Canvas> canvases = UiSystem.For(host.World).Canvases;
        Canvas windows = LevelWindow.GetInParents<Canvas>()!;
        Assert.Same(windows, OfflineWindow.GetInParents<Canvas>());
        Assert.Same(windows, canvases[^1]);
        Assert.False(windows.WorldSpace);
        Assert.All(canvases.Take(canvases.Count - 1), c => Assert.True(c.SortOrder < windows.SortOrder));
        foreach (SceneObject hint in new[] { Onboarding.Active.OnboardingBacteria!, Onboarding.Active.OnboardingVirus!, Onboarding.Active.OnboardingBase! })
        {
            Assert.NotSame(windows, hint.GetInParents<Canvas>());
        }
    }

    [Fact]
    public void The_window_faces_are_opaque()
    {
        StartWithEverythingToPress();
        foreach (SceneObject window in new[] { LevelWindow, OfflineWindow })
        {
            Assert.Equal(1f, window.FindChild("Window")!.Get<UiImage>()!.Color.A);
        }
    }

    private void Close(SceneObject window, string how)
    {
        switch (how)
        {
            case "Enter":
            case "Escape":
                host.PressKey(how == "Enter" ? Key.Enter : Key.Escape);
                host.Step();
                break;
            default:
                Tap(window.FindChild(how)!);
                break;
        }
    }

    /// <summary>A second start half an hour after the first: the offline window is open (reward 30 × the damage value).</summary>
    private void StartOffline()
    {
        var store = new MemoryPreferenceStore();
        var clock = new ManualClock(Noon);
        using (HeadlessHost first = GameHost.Create(new KeepOpen(store), clock, clockFollowsGameTime: false))
        {
            first.Step();
        }

        // As after a first session that cleared virus 0.
        store.SetInt("VIRUS_PREFIX_0IS_CLEARED", 1);
        store.SetInt("VIRUS_PREFIX_1IS_UNLOCKED", 1);
        clock.Advance(TimeSpan.FromMinutes(30));
        host = GameHost.Create(store, clock, new GameSettings { DeveloperMode = true }, clockFollowsGameTime: false);
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        Field.Quiet(host);
        host.StepSeconds(1f);
        Game.playerProgressionEquation = GameHost.Constant(10f);
        Game.playerRewardEquation = GameHost.Constant(50f);
        Field.SetBalance(1e9);
        Game.AddToDamageDone(25);
        Assert.True(OfflineWindow.ActiveInHierarchy);
    }
}
