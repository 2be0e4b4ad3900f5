/*
 * Defines the bench-draw command: its options, the checks on them and the action that starts the
 * benchmark. Create measures nothing; ToolsProgram.Run adds the returned command to its root,
 * parses, and invokes the result once parsing gave no errors. The checks run during parsing, so
 * the action can rely on values that passed them. It packs the values into LaunchOptions, and what
 * DrawBench.Run returns becomes the exit code.
 */
using System.CommandLine;

namespace Petri.Desktop;

/// <summary>
/// <c>petri-tools bench-draw</c>: the window drawing benchmark (<see cref="DrawBench"/>), over the plain play screen
/// or the crowded field, with the panels from the picture cache or drawn as shapes.
/// </summary>
internal static class DrawBenchCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var frames = new Option<int>("--frames") { Description = "Frames measured, after the warm-up.", DefaultValueFactory = _ => DrawBench.DefaultFrames };
        var size = new Option<string>("--size") { Description = "Window size in pixels.", HelpName = "WxH", DefaultValueFactory = _ => "540x960" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the run's save and log (default: a temporary folder, removed afterwards; never the player's)." };
        var seed = new Option<int?>("--seed") { Description = "Seed for the random numbers, for a repeatable run." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last measured frame to PATH (to compare the picture across changes).", HelpName = "PATH" };
        var crowded = new Option<bool>("--crowded") { Description = "Measure the crowded field (10 bases, 32 drones, about 3,000 bacteria) instead of the play screen." };
        var uncachedPanels = new Option<bool>("--uncached-panels") { Description = "Draw every panel as shapes each frame instead of copying it from the picture cache (to compare looks and costs)." };
        // With no measured frames the average would be 0 ms, and the printed frame rate divides by
        // that average.
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() <= 0)
            {
                r.AddError("--frames must be a positive whole number.");
            }
        });
        // The parsed numbers are dropped here; the action parses the same text again to get them.
        size.Validators.Add(r =>
        {
            if (!WindowSize.TryParse(r.GetValueOrDefault<string>(), out _, out _))
            {
                r.AddError($"--size must look like 540x960 (two whole numbers from {WindowSize.Min} to {WindowSize.Max}).");
            }
        });
        // Refuses a blank path, as in --screenshot "". Leaving the option out is allowed and keeps
        // no picture.
        screenshot.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>()))
            {
                r.AddError("--screenshot needs the path of the PNG to write.");
            }
        });

        var command = new Command("bench-draw",
            "Time update and drawing of the interface over the play field in a window, frame rate uncapped; print the frame times, draw calls and bytes allocated, then exit.")
        {
            frames, size, dataDir, seed, screenshot, crowded, uncachedPanels,
        };
        command.SetAction(parse =>
        {
            // The result can be ignored, because the validator ran the same parser and refused
            // text it cannot read.
            WindowSize.TryParse(parse.GetValue(size), out int width, out int height);
            // SizeFromCommandLine is set even when --size was left out, so the default 540x960
            // counts as an asked-for size too.
            var options = new LaunchOptions
            {
                Frames = parse.GetValue(frames),
                Width = width,
                Height = height,
                SizeFromCommandLine = true,
                DataDir = parse.GetValue(dataDir),
                Seed = parse.GetValue(seed),
                Screenshot = parse.GetValue(screenshot),
            };
            try
            {
                // The switch is inverted: giving --uncached-panels passes cachePictures as false.
                return DrawBench.Run(options, parse.GetValue(crowded), cachePictures: !parse.GetValue(uncachedPanels), output, error);
            }
            catch (ContentException ex)
            {
                // Exit code 3 tells a bad content file from a command-line error, for which
                // ToolsProgram.Run returns 2. Other exceptions pass through.
                error.WriteLine("petri-tools: a content file is not valid: " + ex.Message);
                return 3;
            }
        });
        return command;
    }
}
