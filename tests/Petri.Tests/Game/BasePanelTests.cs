using System.Numerics;
using Morvex.MoreMaths;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class BasePanelTests : IDisposable
{
    private static readonly Color Affordable = new(0.2666667f, 0.7843137f, 0.08627451f, 1f);
    private static readonly Color NotAffordable = new(0.4666667f, 0.4666667f, 0.4666667f, 1f);

    private HeadlessHost host = null!;

    public void Dispose() => host.Dispose();

    private static BaseUI Panel => Field.Slot(0).baseUI;

    /// <summary>The first base is built (its panel is shown); its price comes from <paramref name="cost"/>.</summary>
    private void Start(IncrementalEquation cost, int level = 1)
    {
        GameContent content = ContentLoader.LoadDefault();
        content.Bases[0].Data.cost = cost;
        host = Field.Boot(content, Field.ClearedStore(1, ("BASE_PREFIX0CURRENT_LEVEL", level)));
        Field.Quiet(host);
    }

    private static void AssertState(bool affordable)
    {
        Color c = affordable ? Affordable : NotAffordable;
        Assert.Equal(c, Panel.backgroundImage.Color);
        Assert.Equal(c, Panel.collectingText.Color);
        Assert.Same(Panel.validSprites[affordable ? 0 : 1], Panel.levelUpButton.Get<UiImage>()!.Sprite);
    }

    private void Press()
    {
        (Vector2 min, Vector2 max) = Panel.levelUpButton.Get<UiElement>()!.ScreenRect;
        Vector2 centre = (min + max) * 0.5f;
        host.FingerDown(centre);
        host.Step();
        host.FingerUp(centre);
        host.Step();
    }

    [Fact]
    public void A_balance_equal_to_the_price_is_affordable_and_buying_leaves_0_with_the_next_level_and_price_shown()
    {
        Start(Field.Linear(100f));
        Vector3 restScale = Panel.Owner.LocalScale;
        AssertState(false);

        Field.SetBalance(100);
        AssertState(true);

        Press();

        Assert.Equal(0, Field.Balance);
        Assert.Equal(2, BaseManager.Active.baseDatabase[0].currentLevel);
        Assert.Equal("lv. 2", Panel.levelText.Text);
        Assert.Equal("<sprite=0> 200", Panel.costText.Text);
        AssertState(false);
        Assert.Equal(1, Field.Haptics(host).Count(HapticKind.Success));
        Assert.True(host.MemoryLog!.Contains(LogLevel.Info, BaseUI.ScalingLine));

        // The bump runs and ends at rest.
        host.Step(3);
        Assert.True(Panel.Owner.LocalScale.X > restScale.X);
        host.StepSeconds(0.5f);
        Assert.Equal(restScale, Panel.Owner.LocalScale);

        Field.SetBalance(199.99);
        AssertState(false);
        Field.SetBalance(200);
        AssertState(true);
    }

    [Theory]
    [InlineData(7, 1234.5f, "lv. 7", "<sprite=0> 1.23K")]
    [InlineData(1, 500f, "lv. 1", "<sprite=0> 500")]
    public void The_panel_shows_the_level_and_the_price_of_the_next_one(int level, float price, string levelText, string priceText)
    {
        Start(GameHost.Constant(price), level);

        Assert.Equal(levelText, Panel.levelText.Text);
        Assert.Equal(priceText, Panel.costText.Text);
    }

    [Fact]
    public void Pressing_again_and_again_without_enough_coins_shakes_from_the_rest_position_each_time_and_never_drifts()
    {
        Start(GameHost.Constant(100f));
        Field.SetBalance(99);
        Vector3 rest = Panel.RestPosition;
        float furthest = 0f;

        for (int press = 0; press < 6; press++)
        {
            Panel.UpgradeBase();
            for (int f = 0; f < 4 + press; f++)
            {
                host.Step();
                furthest = MathF.Max(furthest, Vector3.Distance(rest, Panel.Owner.LocalPosition));
            }
        }

        Assert.True(furthest > 0f);
        Assert.True(furthest <= 0.025f * MathF.Sqrt(2f) + 1e-6f, $"moved {furthest} from rest");
        host.StepSeconds(1f);
        Assert.Equal(rest, Panel.Owner.LocalPosition);
        Assert.Equal(99, Field.Balance);
        Assert.Equal(1, BaseManager.Active.baseDatabase[0].currentLevel);
        Assert.Equal(6, Field.Haptics(host).Count(HapticKind.Failure));
        Assert.Equal(6, host.MemoryLog!.Count(LogLevel.Info, BaseUI.ShakingLine));
    }

    [Fact]
    public void A_purchase_without_enough_coins_shakes_the_panel_by_up_to_0_025_and_the_shake_dies_down_over_half_a_second()
    {
        Start(GameHost.Constant(100f));
        Field.SetBalance(99);
        Field.AssertShakeDiesDown(host, Panel.Owner, Panel.UpgradeBase, 0.025f, 0.5f);
    }

    [Fact]
    public void A_destroyed_panel_is_not_called_on_later_balance_changes()
    {
        Start(GameHost.Constant(100f));
        BaseUI panel = Panel;
        panel.Owner.Destroy();
        host.Step();

        Field.SetBalance(1000);

        Assert.Equal(NotAffordable, panel.backgroundImage.Color);
        Assert.DoesNotContain(GameEventsManager.Active.OnBalanceChanged!.GetInvocationList(), d => ReferenceEquals(d.Target, panel));
    }

    [Fact]
    public void Rebuilding_the_play_scene_leaves_only_the_new_panels_listening()
    {
        Start(GameHost.Constant(100f));
        BaseUI old = Panel;

        GameManager.Active.ClearData();
        host.Step(2);

        Delegate[] listeners = GameEventsManager.Active.OnBalanceChanged!.GetInvocationList();
        Assert.DoesNotContain(listeners, d => ReferenceEquals(d.Target, old));
        Assert.All(listeners.Select(d => d.Target).OfType<BaseUI>(), ui => Assert.True(ui.Exists));
        Assert.Equal(VirusBaseManager.Active.virusBaseContainers.Length, listeners.Count(d => d.Target is BaseUI));
    }
}
