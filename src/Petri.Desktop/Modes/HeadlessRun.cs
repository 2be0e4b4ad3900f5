using System.Globalization;

namespace Petri.Desktop;

/// <summary>Plays the game without a window at a fixed frame time, then saves and prints a short summary.</summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, TextWriter output)
    {
        GameSession session = GameSession.Open(options);
        float dt = 1f / options.Fps;
        int frames = options.Frames ?? (int)MathF.Ceiling((options.Seconds ?? 5f) * options.Fps);
        string state;
        try
        {
            session.World.Boot();
            var player = options.Autoplay ? new Simulation.AutoPlayer(session.World) : null;
            for (int i = 0; i < frames; i++)
            {
                player?.BeforeFrame();
                session.World.Step(dt);
            }

            PlayerCurrencyManager currency = PlayerCurrencyManager.Active;
            GameManager game = GameManager.Active;
            VirusManager viruses = VirusManager.Active;
            state = $"Balance: {currency.PlayerBalance.ToString("F2")}  Level: {game.currentPlayerLevel}  Current virus: {viruses.CurrentVirusIndex() + 1} of {viruses.VirusDatabase.Count}";
        }
        finally
        {
            // The summary tells what the file holds, so it is written only once the last save has landed or failed.
            session.Dispose();
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Ran {frames} frames ({frames * dt:0.##} s of game time)."));
        output.WriteLine(state);
        if (session.SavedAtExit != true)
        {
            output.WriteLine($"Progress was NOT saved: {session.NotSavedBecause} ({session.SaveFile}; see the log above).");
            return 5;
        }

        output.WriteLine($"Saved {session.Store.Keys.Count} keys to {session.SaveFile}");
        return 0;
    }
}
