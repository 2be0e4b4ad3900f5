using System.CommandLine;

namespace Petri.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed frame time, then save and print a summary." };
        var seconds = new Option<float?>("--seconds") { Description = "Game time to run before exiting (headless default: 5)." };
        var frames = new Option<int?>("--frames") { Description = "Frames to run before exiting (overrides --seconds)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log (default: PETRI_DATA_DIR, else the user's data folder)." };
        var seed = new Option<int?>("--seed") { Description = "Seed for the random numbers, for a repeatable run." };
        var dev = new Option<bool>("--dev") { Description = "Developer mode: enables debug keys (also PETRI_DEV=1)." };
        var quiet = new Option<bool>("--quiet") { Description = "Only warnings and errors on the console." };

        seconds.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float?>() is float s && (!float.IsFinite(s) || s <= 0f))
            {
                r.AddError("--seconds must be a positive number of seconds.");
            }
        });
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is int f && f <= 0)
            {
                r.AddError("--frames must be a positive whole number.");
            }
        });

        var root = new RootCommand("Petri: an idle clicker about sweeping up bacteria and clearing viruses.")
        {
            headless, seconds, frames, dataDir, seed, dev, quiet,
        };

        root.Subcommands.Add(Simulation.SimulateCommand.Create(output));

        root.SetAction(parse =>
        {
            var options = new LaunchOptions
            {
                Headless = parse.GetValue(headless),
                Seconds = parse.GetValue(seconds),
                Frames = parse.GetValue(frames),
                DataDir = parse.GetValue(dataDir),
                Seed = parse.GetValue(seed),
                Dev = parse.GetValue(dev),
                Quiet = parse.GetValue(quiet),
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

        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int Launch(LaunchOptions options, TextWriter output, TextWriter error)
    {
        try
        {
            if (options.Headless)
            {
                return HeadlessRun.Run(options, output);
            }

            error.WriteLine("petri: the window is not available yet; use --headless.");
            return 2;
        }
        catch (ContentException ex)
        {
            error.WriteLine("petri: a content file is not valid: " + ex.Message);
            return 3;
        }
    }
}
