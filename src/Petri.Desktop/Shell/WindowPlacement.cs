using System.Text.Json;
using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// Where the window was when the game last closed: the client area's position and size while windowed, and whether it
/// was fullscreen (the windowed place is kept then too, so F11 returns to it). Kept as <c>window.json</c> beside the
/// save; a damaged file is ignored, and so is a spot that lies off every monitor.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>How much of the window's top must lie on one monitor for the spot to count: enough to grab it.</summary>
    public const int Grip = 64;

    /// <summary>The window's client area as saved.</summary>
    public ScreenRect Bounds => new(X, Y, Width, Height);

    /// <summary>Whether the size is one the window may take (as for <c>--size</c>).</summary>
    public bool HasValidSize => Width is >= WindowSize.Min and <= WindowSize.Max && Height is >= WindowSize.Min and <= WindowSize.Max;

    /// <summary>
    /// Whether the saved spot is on a monitor: the window's top edge lies on one of them, with at least
    /// <see cref="Grip"/> pixels of it across and below, so that the player can see and grab it.
    /// </summary>
    public bool IsOnScreen(IReadOnlyList<ScreenRect> monitors)
    {
        foreach (ScreenRect m in monitors)
        {
            int left = Math.Max(X, m.X);
            int right = Math.Min(X + Width, m.X + m.Width);
            bool across = right - left >= Math.Min(Grip, Width);
            bool topInside = Y >= m.Y && Y <= m.Y + m.Height - Math.Min(Grip, Height);
            if (across && topInside)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the window, at the saved size, fits on the largest monitor (the position aside).</summary>
    public bool FitsSomeMonitor(IReadOnlyList<ScreenRect> monitors) =>
        monitors.Count == 0 || monitors.Any(m => Width <= m.Width && Height <= m.Height);

    /// <summary>The file inside the data folder.</summary>
    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The saved placement, or null when there is none or the file is damaged (which is logged).</summary>
    public static WindowPlacement? Read(string path, ILog log)
    {
        using JsonDocument? doc = SmallJsonFile.Read(path, default, out string? problem);
        if (doc is null)
        {
            if (problem is not null)
            {
                log.Warning($"{path} {problem}; the window opens at its default size and place.");
            }

            return null;
        }

        try
        {
            JsonElement root = doc.RootElement;
            var placement = new WindowPlacement(
                root.GetProperty("x").GetInt32(),
                root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(),
                root.GetProperty("height").GetInt32(),
                root.TryGetProperty("fullscreen", out JsonElement f) && f.GetBoolean());
            if (!placement.HasValidSize)
            {
                log.Warning($"{path} holds a window size of {placement.Width}x{placement.Height}, outside {WindowSize.Min}..{WindowSize.Max}; the window opens at its default size.");
                return null;
            }

            return placement;
        }
        catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            log.Warning($"{path} is not a valid window file ({ex.Message}); the window opens at its default size and place.");
            return null;
        }
    }

    /// <summary>Writes the file (through a temporary file, so a crash mid-write leaves the old one); false when it cannot.</summary>
    public bool Write(string path, ILog log)
    {
        string temporary = path + ".tmp";
        try
        {
            using (var stream = new MemoryStream())
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber("x", X);
                    json.WriteNumber("y", Y);
                    json.WriteNumber("width", Width);
                    json.WriteNumber("height", Height);
                    json.WriteBoolean("fullscreen", Fullscreen);
                    json.WriteEndObject();
                }

                stream.WriteByte((byte)'\n');
                using FileStream file = RegularFile.CreateNew(temporary);
                stream.WriteTo(file);
            }

            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's size and place could not be kept in {path} ({ex.Message}).");
            return false;
        }
    }

    /// <summary>
    /// What the window takes on at start: with a size from the command line that size (windowed) and the saved spot
    /// when it is on a monitor; else the saved size when it fits a monitor, the saved spot when it is on one, and the
    /// saved fullscreen state. Without a saved placement: the default size where the window library puts it.
    /// </summary>
    public static WindowStart Plan(WindowPlacement? saved, int width, int height, bool sizeFromCommandLine, IReadOnlyList<ScreenRect> monitors)
    {
        if (saved is null)
        {
            return new WindowStart(width, height, null, false);
        }

        bool keepSize = !sizeFromCommandLine && saved.FitsSomeMonitor(monitors);
        WindowPlacement spot = keepSize ? saved : saved with { Width = width, Height = height };
        (int, int)? position = monitors.Count > 0 && spot.IsOnScreen(monitors) ? (spot.X, spot.Y) : null;
        return new WindowStart(spot.Width, spot.Height, position, !sizeFromCommandLine && saved.Fullscreen);
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}{(Fullscreen ? " (fullscreen)" : "")}");
}
