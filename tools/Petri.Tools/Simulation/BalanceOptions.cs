namespace Petri.Desktop.Simulation;

/// <summary>How a balance run is played.</summary>
public sealed class BalanceOptions
{
    public PlayerKind Player { get; init; } = PlayerKind.Active;

    public int Seed { get; init; } = 1;

    /// <summary>The size of the screen the player plays on, in pixels (the interface and the field scale with it).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>
    /// The longest the run may last, in minutes of calendar time (for the active player, who takes no break, that is
    /// game time). Null: until the last virus falls, within <see cref="DefaultLimitMinutes"/>.
    /// </summary>
    public double? LimitMinutes { get; init; }

    /// <summary>After the last virus: a minute with the hands off, a restart, the offline reward it offers.</summary>
    public bool PlayRosterEnd { get; init; } = true;

    /// <summary>How many cultures the player plays: after each cleared roster it starts a new one through the HUD, up to this many.</summary>
    public int Cultures { get; init; } = 1;

    /// <summary>Progress lines for the console: each kill, and a heartbeat during a long run.</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>Seconds of wall time between two heartbeats.</summary>
    public double HeartbeatSeconds { get; init; } = 20;

    public static double DefaultLimitMinutes(PlayerKind p) => p switch
    {
        PlayerKind.Active => 3 * 24 * 60,
        _ => 60 * 24 * 60,
    };
}
