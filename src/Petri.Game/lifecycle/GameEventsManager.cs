using Petri.Engine;

/// <summary>Holds the one global event of the game: the balance changed.</summary>
public sealed class GameEventsManager : SceneComponent
{
    private static GameEventsManager? _instance;

    /// <summary>Raised after every change of the balance by an income or a spend; empty until somebody subscribes.</summary>
    public Action? OnBalanceChanged;

    /// <summary>The registered instance; null before registration.</summary>
    public static GameEventsManager Active => _instance!;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Game Events Manager Already Exists");
}
