/*
 * Plays the game automatically for one player and seed, or for three players over several seeds,
 * and turns the measured runs into plots, a Markdown report and an exit code. Create declares the
 * options, their validators and the action that drives the rest. A single run is played in this
 * process by PlayHere; with --all, PlayInChildren starts this same program once per player and
 * seed, and each child takes the single-run path and hands its report back as a JSON file. Both
 * paths end in the same list of reports, from which plots, report and target checks are made in
 * that order.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Petri.Desktop.Simulation;

/// <summary>
/// <c>petri simulate</c>: plays the game headless with one of the three players (or all three, for the report) and
/// reports when each virus falls, against the pacing targets.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>The exit code of a run that missed a pacing target (its report is still written).</summary>
    public const int TargetsMissed = 6;

    /// <summary>
    /// Serialize and Deserialize share these options because they are the two ends of one file. The
    /// named literals let NaN and infinities through as strings; without them the serializer throws
    /// on such a value.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Messages go to the writer passed in, so a caller decides where progress, tables and missed
    /// targets appear.
    /// </summary>
    public static Command Create(TextWriter output)
    {
        var player = new Option<string>("--player") { Description = "Who plays: active, human or idle.", DefaultValueFactory = _ => "active" };
        // With --all the action does not read --player, --seed or --json; without it, it does not
        // read --seeds. The other options count in both cases.
        var all = new Option<bool>("--all") { Description = "Play all three players, once per seed of --seeds, each in its own process, and write the whole report." };
        var minutes = new Option<double?>("--minutes")
        {
            Description = "The longest the run may last, in minutes of calendar time (game time for the active player). Default: until the last virus falls.",
        };
        var seed = new Option<int>("--seed") { Description = "Seed of the run.", DefaultValueFactory = _ => 1 };
        var seeds = new Option<string>("--seeds") { Description = "With --all: the seeds, comma-separated.", DefaultValueFactory = _ => "1,2" };
        var plot = new Option<string?>("--plot") { Description = "Save a PNG plot here (with --all: one per player, named after it; by default beside the report)." };
        var report = new Option<string?>("--report") { Description = "Write the Markdown report (targets, plots, tables) here." };
        var size = new Option<string>("--size") { Description = "The screen the players play on, WIDTHxHEIGHT in pixels.", DefaultValueFactory = _ => "540x960" };
        size.Validators.Add(r =>
        {
            if (ParseSize(r.GetValueOrDefault<string>()) is null)
            {
                r.AddError("--size must be WIDTHxHEIGHT in pixels, each from 200 to 4000, like 540x960.");
            }
        });
        var cultures = new Option<int>("--cultures")
        {
            Description = "How many cultures each player plays: after each cleared roster it starts a new one through the HUD (the later ones checked against the first's time).",
            DefaultValueFactory = _ => 3,
        };
        cultures.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > 10)
            {
                r.AddError("--cultures must be a whole number from 1 to 10.");
            }
        });
        var json = new Option<string?>("--json") { Description = "Write the measured run as JSON here (what --all reads back from each of its runs).", Hidden = true };
        minutes.Validators.Add(r =>
        {
            // No value means no limit and passes. NaN and infinity are refused along with zero and
            // negative numbers.
            double? m = r.GetValueOrDefault<double?>();
            if (m is double v && (!double.IsFinite(v) || v <= 0))
            {
                r.AddError("--minutes must be a positive number.");
            }
        });
        player.Validators.Add(r =>
        {
            if (!TryPlayer(r.GetValueOrDefault<string>(), out _))
            {
                r.AddError("--player must be active, human or idle.");
            }
        });
        seeds.Validators.Add(r =>
        {
            if (ParseSeeds(r.GetValueOrDefault<string>()) is null)
            {
                r.AddError("--seeds must be whole numbers separated by commas, like 1,2.");
            }
        });

        // An option declared above is only recognised on the command line once it is in this list.
        var command = new Command("simulate",
            "Play the game headless with an automatic player (active, human or idle) and report when each virus falls, against the pacing targets; exits 6 when a target is missed.")
        {
            player, all, minutes, seed, seeds, size, cultures, plot, report, json,
        };
        // The action runs only when parsing raised no error. The validators call the same parsers,
        // which is why ParseSize and ParseSeeds are taken as non-null here and the result of
        // TryPlayer is ignored; loosening a validator breaks that.
        command.SetAction(parse =>
        {
            double? m = parse.GetValue(minutes);
            int n = parse.GetValue(cultures);
            (int Width, int Height) screen = ParseSize(parse.GetValue(size))!.Value;
            string? plotPath = parse.GetValue(plot);
            string? reportPath = parse.GetValue(report);
            List<BalanceReport> runs;
            List<BalanceReport> otherSizes = [];
            List<PlayerKind> players;
            List<int> seedList;
            if (parse.GetValue(all))
            {
                // The order matters: results come back in it, so the active player's first seed
                // becomes runs[0], which the content targets and the reference screen size are
                // taken from.
                players = [PlayerKind.Active, PlayerKind.Human, PlayerKind.Idle];
                seedList = ParseSeeds(parse.GetValue(seeds))!;
                runs = PlayInChildren(players, seedList, m, n, screen, output);
                // Only a run on the first listed size, 540x960, is compared with the others. With
                // --all on another size otherSizes stays empty, and so does the check across
                // sizes.
                if (screen == SizeComparison.Sizes[0])
                {
                    // The human again on the other window sizes: the pace should not depend on the window.
                    foreach ((int Width, int Height) other in SizeComparison.Sizes.Skip(1))
                    {
                        // Each size is a batch of its own that ends before the next starts. With
                        // seeds 1,2 that makes 6 processes for the main size, then 2 and again 2.
                        // These runs stay out of the plots, which are drawn from runs alone.
                        otherSizes.AddRange(PlayInChildren([PlayerKind.Human], seedList, m, n, other, output));
                    }
                }
            }
            else
            {
                TryPlayer(parse.GetValue(player), out PlayerKind p);
                players = [p];
                seedList = [parse.GetValue(seed)];
                runs = [PlayHere(p, seedList[0], m, n, screen, output)];
                // Written before any target is checked, so a child that goes on to exit with
                // TargetsMissed has already left its report for the parent.
                if (parse.GetValue(json) is string jsonPath)
                {
                    File.WriteAllText(jsonPath, Serialize(runs[0]));
                }
            }

            var plots = new Dictionary<PlayerKind, string>();
            foreach (PlayerKind p in players)
            {
                // Null when neither a plot nor a report path was given, as in a child process,
                // which then draws nothing.
                string? path = PlotPath(plotPath, reportPath, p, players.Count > 1);
                if (path is null)
                {
                    continue;
                }

                // One picture per player, holding the runs of all its seeds.
                BalancePlot.Save(runs.Where(r => r.Player == p).ToList(), path);
                output.WriteLine("Plot saved to " + path);
                if (reportPath is not null)
                {
                    // The report refers to the plot relative to its own folder, with forward
                    // slashes on Windows too: docs/balance.md and docs/balance-active.png give
                    // just balance-active.png.
                    plots[p] = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(reportPath))!, Path.GetFullPath(path)).Replace('\\', '/');
                }
            }

            if (reportPath is not null)
            {
                // The command that repeats this run, for the report. Options at their default are
                // left out, so the 3 cultures and 540x960 tested here must change together with
                // the defaults declared above.
                string cmd = "dotnet run -c Release --project tools/Petri.Tools -- simulate "
                    + (players.Count > 1
                        ? $"--all --seeds {string.Join(',', seedList)}"
                        : $"--player {BalanceMarkdown.Name(players[0])} --seed {seedList[0]}")
                    + (m is null ? "" : string.Create(CultureInfo.InvariantCulture, $" --minutes {m:0.#}"))
                    + (n == 3 ? "" : string.Create(CultureInfo.InvariantCulture, $" --cultures {n}"))
                    + (screen == (540, 960) ? "" : string.Create(CultureInfo.InvariantCulture, $" --size {screen.Width}x{screen.Height}"))
                    + " --report " + Relative(reportPath)
                    + (plotPath is null ? "" : " --plot " + Relative(plotPath));
                // Play by hand, when it was measured, lies beside the report.
                string byHand = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(reportPath))!, "by-hand.json");
                File.WriteAllText(reportPath, BalanceMarkdown.Write(runs, plots, cmd, ByHandCalibration.Load(byHand), otherSizes));
                output.WriteLine("Report written to " + reportPath);
            }

            // The content targets are checked on the first run alone, so a miss there counts once
            // and not once per run. The runs at other sizes are held to the per-run targets as
            // well.
            var missed = runs.SelectMany(r => BalanceTargets.Check(r).Where(c => !c.Met).Select(c => (Run: r, Check: c)))
                .Concat(BalanceTargets.Content(runs[0]).Where(c => !c.Met).Select(c => (Run: runs[0], Check: c)))
                .Concat(otherSizes.SelectMany(r => BalanceTargets.Check(r).Where(c => !c.Met).Select(c => (Run: r, Check: c))))
                .ToList();
            // Compares the human's median figures between sizes. Medians of 10, 12 and 13 seconds
            // give 13 / 10 = 1.30, above the allowed 1.25, so that figure is missed. With one size
            // or no human run there is nothing to compare and the list is empty.
            List<TargetCheck> acrossSizes = [.. SizeComparison.Check([.. runs, .. otherSizes]).Where(c => !c.Met)];
            if (missed.Count == 0 && acrossSizes.Count == 0)
            {
                output.WriteLine("Every target met.");
                return 0;
            }

            // Counts misses, not distinct targets: one target missed on seeds 1 and 2 adds 2 here
            // but takes a single line below.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{missed.Count + acrossSizes.Count} targets missed:"));
            foreach (IGrouping<string, (BalanceReport Run, TargetCheck Check)> g in missed.GroupBy(m => m.Check.Target))
            {
                // The size is named only where it differs from the first run's, which keeps the
                // lines short for the main size.
                output.WriteLine("  " + g.Key + ": " + string.Join("; ", g.Select(m => $"{BalanceMarkdown.Name(m.Run.Player)} seed {m.Run.Seed}{(m.Run.Screen == runs[0].Screen ? "" : " at " + m.Run.Screen)}: {m.Check.Measured}")));
            }

            foreach (TargetCheck c in acrossSizes)
            {
                output.WriteLine("  " + c.Target + ": human: " + c.Measured);
            }

            return TargetsMissed;
        });
        return command;
    }

    /// <summary>A run as the JSON a child process hands back.</summary>
    internal static string Serialize(BalanceReport r) => JsonSerializer.Serialize(r, Json);

    /// <summary>
    /// The JSON text "null" deserializes to null without an error, so that case is turned into an
    /// exception here.
    /// </summary>
    internal static BalanceReport Deserialize(string json) =>
        JsonSerializer.Deserialize<BalanceReport>(json, Json) ?? throw new InvalidDataException("A balance run's JSON holds no run.");

    /// <summary>One run in this process, its table and its targets on the console.</summary>
    /// <summary>WIDTHxHEIGHT, or null when it is not a sensible screen.</summary>
    internal static (int Width, int Height)? ParseSize(string? text)
    {
        // Splits on a lower-case x only, so "540X960" gives one part and null. NumberStyles.None
        // also refuses signs and spaces within the numbers.
        string[] parts = (text ?? "").Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 200 and <= 4000 && h is >= 200 and <= 4000
            ? (w, h)
            : null;
    }

    private static BalanceReport PlayHere(PlayerKind p, int s, double? m, int cultures, (int Width, int Height) screen, TextWriter output)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Simulating the {BalanceMarkdown.Name(p)} player (seed {s}), {(m is null ? "until the last virus falls" : $"for at most {m:0.#} minutes")}..."));
        // In a child process the output is a pipe the parent reads; flushing here and after each
        // progress line lets the parent show it while the run is still going.
        output.Flush();
        BalanceReport r = BalanceRun.Play(new BalanceOptions
        {
            Player = p,
            Seed = s,
            LimitMinutes = m,
            Cultures = cultures,
            Width = screen.Width,
            Height = screen.Height,
            Progress = line =>
            {
                output.WriteLine(line);
                output.Flush();
            },
        });
        output.WriteLine();
        output.Write(BalanceRun.Table(r));
        output.WriteLine(BalanceMarkdown.Summary(r));
        // Prints met and missed targets alike for the reader. The exit code does not come from
        // here: the action checks the returned report again.
        foreach (TargetCheck c in BalanceTargets.All(r))
        {
            output.WriteLine($"  {(c.Met ? "met   " : "MISSED")} {c.Target}: {c.Measured}");
        }

        output.WriteLine();
        output.Flush();
        return r;
    }

    /// <summary>
    /// Every player and seed in a process of its own, all at once: the game's managers are singletons of the
    /// process, so runs in one process must follow each other. Their console lines are passed on as they come.
    /// </summary>
    private static List<BalanceReport> PlayInChildren(List<PlayerKind> players, List<int> seeds, double? m, int cultures, (int Width, int Height) screen, TextWriter output)
    {
        // The random name keeps batches apart. File names hold only player and seed, so the
        // human's seed 1 has the same file name at every size.
        string folder = Path.Combine(Path.GetTempPath(), "petri-simulate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var jobs = new List<(PlayerKind Player, int Seed, string Json, Process Process)>();
        // One lock for all the children: their lines arrive on different threads, and the shared
        // writer must take them one at a time.
        var gate = new object();
        try
        {
            // Starts every child before waiting for any, so the runs overlap.
            foreach (PlayerKind p in players)
            {
                foreach (int s in seeds)
                {
                    string jsonPath = Path.Combine(folder, $"{BalanceMarkdown.Name(p)}-{s}.json");
                    // No --all is passed, so the child plays a single run itself and starts no
                    // further processes. It gets no --plot or --report either; those are made here
                    // from the collected runs.
                    var args = new List<string> { "simulate", "--player", BalanceMarkdown.Name(p), "--seed", s.ToString(CultureInfo.InvariantCulture), "--json", jsonPath };
                    if (m is double limit)
                    {
                        args.AddRange(["--minutes", limit.ToString(CultureInfo.InvariantCulture)]);
                    }

                    args.AddRange(["--cultures", cultures.ToString(CultureInfo.InvariantCulture)]);
                    args.AddRange(["--size", string.Create(CultureInfo.InvariantCulture, $"{screen.Width}x{screen.Height}")]);

                    Process child = Start(args);
                    void Pass(object _, DataReceivedEventArgs e)
                    {
                        // A null line marks the end of the stream, not an empty line of output.
                        if (e.Data is not null)
                        {
                            lock (gate)
                            {
                                output.WriteLine(e.Data);
                                output.Flush();
                            }
                        }
                    }

                    // Both streams are read as they fill. A redirected stream that nobody reads
                    // would block the child once its pipe is full.
                    child.OutputDataReceived += Pass;
                    child.ErrorDataReceived += Pass;
                    child.BeginOutputReadLine();
                    child.BeginErrorReadLine();
                    jobs.Add((p, s, jsonPath, child));
                }
            }

            var runs = new List<BalanceReport>();
            foreach ((PlayerKind p, int s, string jsonPath, Process child) in jobs)
            {
                // Waits in starting order, whichever child ends first, so the list follows players
                // and then seeds. Without a timeout this also waits for the redirected output to
                // end, so the child's last lines have been passed on.
                child.WaitForExit();
                // A run that missed a target still measured it all: its report is read like any other.
                if ((child.ExitCode != 0 && child.ExitCode != TargetsMissed) || !File.Exists(jsonPath))
                {
                    // One failed run gives up the whole batch; the finally block then stops the
                    // children still playing.
                    throw new InvalidOperationException($"The {BalanceMarkdown.Name(p)} run of seed {s} failed (exit code {child.ExitCode}).");
                }

                runs.Add(Deserialize(File.ReadAllText(jsonPath)));
            }

            return runs;
        }
        finally
        {
            // After a normal end every child has exited and is only disposed. After an exception
            // the rest are killed first, since they would otherwise play on and write into the
            // folder deleted below.
            foreach ((_, _, _, Process child) in jobs)
            {
                if (!child.HasExited)
                {
                    child.Kill(entireProcessTree: true);
                }

                child.Dispose();
            }

            // The reports are already in memory by now, so the files are not needed on either
            // path.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts this program again with the given arguments (as an app host, or through dotnet).</summary>
    private static Process Start(List<string> args)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // When started as "dotnet some.dll", the running executable is dotnet itself, which needs
        // the assembly's path as its first argument, ahead of the command's own. An app host takes
        // the arguments directly.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.ArgumentList.Add(typeof(SimulateCommand).Assembly.Location);
        }

        foreach (string a in args)
        {
            // Added one by one, so that a path with spaces stays a single argument without quoting
            // by hand.
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("Could not start " + self);
    }

    /// <summary>
    /// Where a player's plot goes: the path given; with several players, that path (or the report's) with the player's
    /// name added ("balance.png" becomes "balance-active.png"); with one player and no path, beside the report.
    /// </summary>
    private static string? PlotPath(string? plot, string? report, PlayerKind p, bool several)
    {
        string? basis = plot ?? (report is null ? null : Path.ChangeExtension(report, ".png"));
        if (basis is null)
        {
            return null;
        }

        // Only a path given for a single player is used exactly as written, whatever its
        // extension.
        if (!several && plot is not null)
        {
            return plot;
        }

        // The ending is always .png and the player's name is always added here, even for a single
        // player: --report docs/balance.md played by the active player gives
        // docs/balance-active.png. Runs of different players beside one report so keep separate
        // plots.
        string folder = Path.GetDirectoryName(basis) ?? "";
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(basis) + "-" + BalanceMarkdown.Name(p) + ".png");
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, so "99" would parse to a player that does not exist;
    /// IsDefined turns it away.
    /// </summary>
    private static bool TryPlayer(string? s, out PlayerKind p) => Enum.TryParse(s, ignoreCase: true, out p) && Enum.IsDefined(p);

    private static List<int>? ParseSeeds(string? s)
    {
        if (string.IsNullOrWhiteSpace(s))
        {
            return null;
        }

        var list = new List<int>();
        // Empty entries are dropped and spaces trimmed: "1, ,2" gives 1 and 2. A sign is allowed,
        // so -3 is a seed.
        foreach (string part in s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // One bad entry refuses the whole list, so "1,x" gives null instead of quietly playing
            // seed 1 alone.
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                return null;
            }

            list.Add(v);
        }

        // Text such as "," is not blank but leaves no entries; it counts as invalid, so a list
        // that is returned holds at least one seed.
        return list.Count > 0 ? list : null;
    }

    /// <summary>
    /// Paths in the report's command are relative to the current folder and use forward slashes, so
    /// the text reads the same on Windows and elsewhere.
    /// </summary>
    private static string Relative(string path) => Path.GetRelativePath(Environment.CurrentDirectory, Path.GetFullPath(path)).Replace('\\', '/');
}
