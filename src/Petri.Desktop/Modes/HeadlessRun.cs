using System.Globalization;

namespace Petri.Desktop;

/// <summary>
/// Plays the game without a window at a fixed frame time, then saves and prints a short summary. Ctrl+C, Ctrl+\,
/// closing the terminal or a polite kill end it early the same way: saved, with the summary.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, TextWriter output)
    {
        // Before anything opens: a signal from the first moment on ends the run saved rather than killing it.
        using var signals = new EndSignals();
        GameSession session = GameSession.Open(options);
        float dt = 1f / options.Fps;
        int frames = options.Frames ?? (int)MathF.Ceiling((options.Seconds ?? 5f) * options.Fps);
        int ran = 0;
        PlayerCurrencyManager currency;
        GameManager game;
        VirusManager viruses;
        try
        {
            session.World.Boot();
            var player = options.Autoplay ? new Simulation.AutoPlayer(session.World) : null;
            for (; ran < frames && !signals.StopRequested; ran++)
            {
                player?.BeforeFrame();
                session.World.Step(dt);
            }

            if (signals.Received is { } signal)
            {
                session.Announce($"{signal} received; saving and ending the run.");
            }

            currency = PlayerCurrencyManager.Active;
            game = GameManager.Active;
            viruses = VirusManager.Active;
        }
        finally
        {
            // The summary tells what the file holds, so it is written only once the last save has landed or failed.
            session.Dispose();
        }

        // Read after the end: quitting pays a reward window still open (the welcome-back one), and the last save has it.
        string state = $"Balance: {currency.PlayerBalance.ToString("F2")}  Level: {game.currentPlayerLevel}  Current virus: {viruses.CurrentVirusIndex() + 1} of {viruses.VirusDatabase.Count}";
        string early = ran < frames ? string.Create(CultureInfo.InvariantCulture, $"; stopped early, {frames} were asked for") : "";
        EndSignals.Tell(output, string.Create(CultureInfo.InvariantCulture, $"Ran {ran} frames ({ran * dt:0.##} s of game time){early}."));
        EndSignals.Tell(output, state);
        if (session.SavedAtExit != true)
        {
            EndSignals.Tell(output, $"Progress was NOT saved: {session.NotSavedBecause} ({session.SaveFile}; see the log above).");
            return 5;
        }

        EndSignals.Tell(output, $"Saved {session.Store.Keys.Count} keys to {session.SaveFile}");
        return 0;
    }
}
