/*
 * Turns the command line into one run of the game and its exit code. Run declares the options,
 * attaches their checks, and parses; any error is printed and ends with 2 before an action starts.
 * Otherwise the library invokes the action that the arguments selected: help, version, a save
 * subcommand, or the root action. The root action packs the parsed values into a LaunchOptions,
 * and Launch picks the mode from it: writing icons, running headless, or playing in the window.
 * Launch also maps invalid content to 3 and a window run whose progress was not saved to 5.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;

namespace Petri.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed frame time, then save and print a summary." };
        var seconds = new Option<float?>("--seconds") { Description = "Game time to run before exiting, at most 604800 (a week; headless default: 5)." };
        var frames = new Option<int?>("--frames") { Description = "Frames to run before exiting (overrides --seconds), at most a week of game time at --fps." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log (default: PETRI_DATA_DIR, else the user's data folder)." };
        var seed = new Option<int?>("--seed") { Description = "Seed for the random numbers, for a repeatable run." };
        var dev = new Option<bool>("--dev") { Description = "Developer mode: the developer console (F1 or `) and the debug keys (also PETRI_DEV=1)." };
        var quiet = new Option<bool>("--quiet") { Description = "Only warnings and errors on the console." };
        var verbose = new Option<bool>("--verbose") { Description = "Every log line on the console (the log file always has them all)." };
        var window = new Option<bool>("--window") { Description = "Play in a window (the default)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to PATH after --frames/--seconds worth of frames (default 2 s), then exit.", HelpName = "PATH" };
        var size = new Option<string?>("--size") { Description = "Window size in pixels (default: the size the window had when it last closed, else 540x960).", HelpName = "WxH" };
        var fps = new Option<int?>("--fps") { Description = "Frames per second the window aims for, and the headless frame rate (default 60)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the automatic player play (sweeps, attacks, buys, claims) instead of the mouse." };

        // TryParse accepts "NaN", which is false in every comparison and would pass both range
        // tests, so IsFinite has to reject it. The invariant culture makes "1.5" read the same on
        // every machine. 0 is refused and 604800 is still allowed.
        seconds.Validators.Add(r =>
        {
            // Read the token, not the value: a value that does not convert has its own error, and asking for it throws.
            if (float.TryParse(LastToken(r), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && (!float.IsFinite(s) || s <= 0f || s > LaunchOptions.MaxSeconds))
            {
                r.AddError($"--seconds must be a positive number of seconds, at most {LaunchOptions.MaxSeconds} (a week of game time).");
            }
        });
        // Only the lower bound is checked here. The upper one depends on --fps, so the root's
        // validator checks it.
        frames.Validators.Add(r =>
        {
            if (int.TryParse(LastToken(r), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f <= 0)
            {
                r.AddError("--frames must be a positive whole number.");
            }
        });

        // A string needs no conversion that could fail, so the value itself can be read here. The
        // parsed numbers are dropped, and the root action parses the text again.
        size.Validators.Add(r =>
        {
            if (!WindowSize.TryParse(r.GetValueOrDefault<string?>(), out _, out _))
            {
                r.AddError($"--size must look like 540x960 (two whole numbers from {WindowSize.Min} to {WindowSize.Max}).");
            }
        });
        // The upper bound also keeps frame counts within an int: a week at 1000 frames a second is
        // 604,800,000 frames, below the limit of about 2.1 billion.
        fps.Validators.Add(r =>
        {
            if (int.TryParse(LastToken(r), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && (n < 1 || n > 1000))
            {
                r.AddError("--fps must be a whole number from 1 to 1000.");
            }
        });
        // An empty or blank argument still counts as a given value, so it has to be refused
        // explicitly.
        screenshot.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>()))
            {
                r.AddError("--screenshot needs the path of the PNG to write.");
            }
        });

        var writeIcons = new Option<string?>("--write-icons") { Description = "Write the game's icon (PNG sizes, .ico, .icns) into FOLDER for the packages, then exit.", HelpName = "FOLDER" };

        // These two arrays feed both the parser and the help text, so a new option must join one
        // of them to be accepted and listed. Their order is the order in which help prints the
        // rows.
        Option[] playerOptions = [dataDir, size, fps, quiet, verbose, window];
        Option[] developerOptions = [dev, headless, seconds, frames, seed, screenshot, autoplay, writeIcons];
        var root = new RootCommand("Petri: an idle clicker about sweeping up bacteria and clearing viruses.");
        foreach (Option o in playerOptions.Concat(developerOptions))
        {
            root.Options.Add(o);
        }

        // RootCommand creates its help and version options itself, so they are found by type here.
        // Only their actions are replaced; their names and aliases stay the library's.
        foreach (Option o in root.Options)
        {
            if (o is HelpOption help)
            {
                help.Action = new HelpText(root, output, playerOptions, developerOptions);
            }
            else if (o is VersionOption version)
            {
                // The library would print the entry assembly's version, which is not ours under a test host.
                version.Action = new PrintLine(output, GameVersion.Text);
            }
        }

        // Rules that involve more than one option live on the root, where the results of all of
        // them can be read together.
        root.Validators.Add(r =>
        {
            // Read the tokens, as the options' own checks do: a value that does not convert has its own error.
            if (r.GetResult(frames) is { } framesGiven && int.TryParse(LastToken(framesGiven), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f))
            {
                // A missing, unreadable or out-of-range --fps counts as 60 here, since its own
                // check reports the bad value. The rate decides the limit: --frames 20000000
                // passes at 60 (at most 36,288,000) but fails at 30 (at most 18,144,000).
                int rate = r.GetResult(fps) is { } fpsGiven && int.TryParse(LastToken(fpsGiven), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 1000
                    ? n : LaunchOptions.DefaultFps;
                if (f > LaunchOptions.MaxFrames(rate))
                {
                    r.AddError($"--frames must be at most {LaunchOptions.MaxFrames(rate)}, a week of game time at {rate} frames a second.");
                }
            }

            // The remaining rules only restrict --headless, so a window run is done here.
            if (!r.GetValue(headless))
            {
                return;
            }

            // This is the only place that reads --window. It does not reach LaunchOptions, because
            // Launch opens the window whenever neither icons nor a headless run were asked for.
            if (r.GetValue(window))
            {
                r.AddError("--headless and --window cannot be used together.");
            }

            if (r.GetValue(screenshot) is not null)
            {
                r.AddError("--screenshot needs the window; drop --headless.");
            }
        });

        root.Subcommands.Add(SaveCommand.Create(output, error));

        root.SetAction(parse =>
        {
            // These defaults match those of LaunchOptions and stand when --size is absent.
            int width = 540, height = 960;
            string? sizeText = parse.GetValue(size);
            if (sizeText is not null)
            {
                // The option's validator has already accepted this text, so the result needs no
                // check.
                WindowSize.TryParse(sizeText, out width, out height);
            }

            // SizeFromCommandLine is set from the presence of --size, not from the numbers: an
            // explicit 540x960 must win over the window's last size, while the same numbers as a
            // default must not.
            var options = new LaunchOptions
            {
                Headless = parse.GetValue(headless),
                Seconds = parse.GetValue(seconds),
                Frames = parse.GetValue(frames),
                DataDir = parse.GetValue(dataDir),
                Seed = parse.GetValue(seed),
                Dev = parse.GetValue(dev),
                Quiet = parse.GetValue(quiet),
                Verbose = parse.GetValue(verbose),
                Screenshot = parse.GetValue(screenshot),
                Width = width,
                Height = height,
                SizeFromCommandLine = sizeText is not null,
                Fps = parse.GetValue(fps) ?? LaunchOptions.DefaultFps,
                Autoplay = parse.GetValue(autoplay),
                WriteIcons = parse.GetValue(writeIcons),
            };
            return Launch(options, output, error);
        });

        ParseResult result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
            {
                error.WriteLine("petri: " + e.Message);
            }

            error.WriteLine("Run 'petri --help' for the options.");
            return 2;
        }

        // Text that the library writes itself, such as a subcommand's help, goes to the same
        // writers as the game's own. The selected action's return value becomes the exit code.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>Prints one line and ends with 0 (the --version action).</summary>
    private sealed class PrintLine(TextWriter output, string line) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(line);
            return 0;
        }
    }

    /// <summary>
    /// Null when the option was given without a value. TryParse returns false for null, so the
    /// range checks are then skipped.
    /// </summary>
    private static string? LastToken(System.CommandLine.Parsing.OptionResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;

    private static int Launch(LaunchOptions options, TextWriter output, TextWriter error)
    {
        try
        {
            // Tested first, so --write-icons wins over --headless and the window, and no game is
            // run.
            if (options.WriteIcons is string iconFolder)
            {
                return GameIcon.WriteFiles(iconFolder, output, error);
            }

            if (options.Headless)
            {
                return HeadlessRun.Run(options, output);
            }

            int code = WindowRun.Run(options, output, error);
            // Only a 0 is replaced, so a run that already failed, such as one whose screenshot was
            // not written (1), keeps its own code. The flag is read after WindowRun has returned
            // and disposed of the app.
            if (code == 0 && GameSession.LastEndedUnsaved)
            {
                // The window closed normally, but its last save did not land: the log says why.
                EndSignals.Tell(error, "petri: the progress of this run was NOT saved (see the log).");
                return 5;
            }

            return code;
        }
        catch (ContentException ex)
        {
            // Only this exception type is turned into a message and a code; others pass through to
            // the caller.
            error.WriteLine("petri: a content file is not valid: " + ex.Message);
            return 3;
        }
    }
}
