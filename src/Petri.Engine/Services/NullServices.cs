namespace Petri.Engine;

/// <summary>Analytics that remembers what it was told; used headless and in tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public int InitializeCount { get; private set; }

    public List<string> Events { get; } = [];

    public void Initialize() => InitializeCount++;

    public void RecordEvent(string name) => Events.Add(name);
}

/// <summary>Attribution that only records the connect calls it receives.</summary>
public sealed class RecordingAttribution : IAttribution
{
    public List<string> ConnectedKeys { get; } = [];

    public IAttributionInstance GetInstance(string apiKey) => new Instance(this, apiKey);

    private sealed class Instance(RecordingAttribution owner, string key) : IAttributionInstance
    {
        public void Connect() => owner.ConnectedKeys.Add(key);
    }
}

/// <summary>The console's action list, without any drawing; the desktop overlay reads it.</summary>
public sealed class DebugConsole : IDebugConsole
{
    private readonly List<DebugConsoleAction> actions = [];

    public IReadOnlyList<DebugConsoleAction> Actions => actions;

    public void RegisterAction(object target, string title, Action action) => actions.Add(new DebugConsoleAction(target, title, action));

    public void UnregisterAllActions(object target) => actions.RemoveAll(a => ReferenceEquals(a.Target, target));
}
