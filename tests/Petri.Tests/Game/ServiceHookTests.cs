using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class ServiceHookTests
{
    [Fact]
    public void Attribution_connects_at_start_and_once_per_resume_but_not_on_pause()
    {
        using HeadlessHost host = GameHost.Create();
        var attribution = (RecordingAttribution)host.World.Services.Attribution;
        host.Step();
        Assert.Equal([AttributionHandler.DefaultApiKey], attribution.ConnectedKeys);

        host.World.SetPaused(true);
        Assert.Single(attribution.ConnectedKeys);
        host.World.SetPaused(false);
        host.World.SetPaused(true);
        host.World.SetPaused(false);
        Assert.Equal(3, attribution.ConnectedKeys.Count);
    }

    [Fact]
    public void The_attribution_key_comes_from_the_settings_when_one_is_given()
    {
        var settings = new GameSettings { Values = new Dictionary<string, string> { [AttributionHandler.ApiKeySetting] = "K3Y" } };
        using HeadlessHost host = GameHost.Create(settings: settings);
        host.Step();
        Assert.Equal(["K3Y"], ((RecordingAttribution)host.World.Services.Attribution).ConnectedKeys);
        Assert.Equal("QH2L****************************", AttributionHandler.Masked(AttributionHandler.DefaultApiKey));

        // A key of four characters or fewer never reaches the log at all.
        Assert.Equal(["****", "***", "ABCD*"], new[] { "ABCD", "K3Y", "ABCDE" }.Select(AttributionHandler.Masked));
    }

    [Fact]
    public void Analytics_is_initialised_once()
    {
        using HeadlessHost host = GameHost.Create();
        host.Step(5);
        Assert.Equal(1, ((RecordingAnalytics)host.World.Services.Analytics).InitializeCount);
    }

    [Fact]
    public void The_console_actions_come_and_go_with_the_hooks()
    {
        using HeadlessHost host = GameHost.Create();
        host.Step();
        IDebugConsole console = host.World.Services.DebugConsole;
        Assert.Equal(["Update Balance Text", "Send Balance event"], console.Actions.Select(a => a.Title));

        DebugConsoleHooks hooks = host.World.FindFirst<DebugConsoleHooks>()!;
        hooks.Owner.Destroy();
        host.Step();
        Assert.Empty(console.Actions);

        host.World.CreateObject("Hooks again").Add<DebugConsoleHooks>();
        host.Step();
        Assert.Equal(2, console.Actions.Count);
    }

    [Fact]
    public void The_console_actions_refresh_the_balance_display()
    {
        using HeadlessHost host = GameHost.Create();
        host.Step();
        IDebugConsole console = host.World.Services.DebugConsole;
        int raised = 0;
        GameEventsManager.Active.OnBalanceChanged += () => raised++;

        PlayerCurrencyManager.Active.Clear();
        PlayerCurrencyManager.Active.Load();
        UIManager.Active.totalBalanceText.Text = "stale";
        console.Actions.Single(a => a.Title == "Update Balance Text").Action();
        Assert.Equal("<sprite=0> 0", UIManager.Active.totalBalanceText.Text);

        console.Actions.Single(a => a.Title == "Send Balance event").Action();
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Sending_the_balance_event_with_no_listener_does_nothing()
    {
        using HeadlessHost host = GameHost.Create();
        host.Step();
        GameEventsManager.Active.OnBalanceChanged = null;
        Exception? thrown = Record.Exception(host.World.Services.DebugConsole.Actions.Single(a => a.Title == "Send Balance event").Action);
        Assert.Null(thrown);
    }
}
