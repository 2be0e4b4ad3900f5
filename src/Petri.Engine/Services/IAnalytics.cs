namespace Petri.Engine;

/// <summary>The analytics service: started once; records session events.</summary>
public interface IAnalytics
{
    void Initialize();

    void RecordEvent(string name);
}

/// <summary>An install-attribution service: an instance per API key that can be told to connect.</summary>
public interface IAttribution
{
    IAttributionInstance GetInstance(string apiKey);
}

public interface IAttributionInstance
{
    void Connect();
}

/// <summary>The in-game developer console: named actions shown as buttons.</summary>
public interface IDebugConsole
{
    void RegisterAction(object target, string title, Action action);

    /// <summary>Removes every action registered with the given target.</summary>
    void UnregisterAllActions(object target);

    IReadOnlyList<DebugConsoleAction> Actions { get; }
}

public sealed record DebugConsoleAction(object Target, string Title, Action Action);
