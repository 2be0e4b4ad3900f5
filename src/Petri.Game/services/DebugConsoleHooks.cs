using Petri.Engine;

/// <summary>Registers the developer console's balance actions while this component lives.</summary>
public sealed class DebugConsoleHooks : SceneComponent
{
    protected override void OnStart()
    {
        IDebugConsole console = World.Services.DebugConsole;
        console.RegisterAction(this, "Update Balance Text", UpdateText);
        console.RegisterAction(this, "Send Balance event", SendBalanceChanged);
    }

    protected override void OnDestroyed() => World.Services.DebugConsole.UnregisterAllActions(this);

    public void UpdateText() => UIManager.Active.UpdateAll();

    public void SendBalanceChanged() => GameEventsManager.Active.OnBalanceChanged?.Invoke();
}
