namespace Petri.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public bool Headless { get; init; }

    public float? Seconds { get; init; }

    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    public bool Dev { get; init; }

    public string? Screenshot { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public int Fps { get; init; } = 60;

    public bool Quiet { get; init; }
}
