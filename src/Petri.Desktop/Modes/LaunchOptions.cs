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

    /// <summary>Write the icon files into this folder and exit (for the packages).</summary>
    public string? WriteIcons { get; init; }

    /// <summary>Save a PNG of the window to this path after the run's frames, then exit.</summary>
    public string? Screenshot { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Whether <see cref="Width"/> and <see cref="Height"/> came from --size (they then win over the window's last size).</summary>
    public bool SizeFromCommandLine { get; init; }

    /// <summary>The longest run --seconds may ask for: a week of game time. Far past it the frame count no longer fits.</summary>
    public const int MaxSeconds = 7 * 24 * 3600;

    public const int DefaultFps = 60;

    public int Fps { get; init; } = DefaultFps;

    /// <summary>The most frames --frames may ask for at <paramref name="fps"/>: <see cref="MaxSeconds"/> of game time.</summary>
    public static int MaxFrames(int fps) => MaxSeconds * fps;

    public bool Quiet { get; init; }

    /// <summary>Every log line on the console, not only warnings and what a player needs.</summary>
    public bool Verbose { get; init; }

    /// <summary>The automatic player plays instead of the mouse (for demonstrations, screenshots and long runs).</summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// Frames a limited run lasts: <see cref="Frames"/>, else <see cref="Seconds"/> worth at <see cref="Fps"/>, else
    /// <paramref name="fallbackSeconds"/> worth; null when the run has no limit.
    /// </summary>
    public int? FrameLimit(float? fallbackSeconds)
    {
        if (Frames is int f)
        {
            return f;
        }

        float? s = Seconds ?? fallbackSeconds;
        return s is float secs ? Math.Max(1, (int)MathF.Ceiling(secs * Fps)) : null;
    }
}
