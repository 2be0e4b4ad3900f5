using System.Globalization;

namespace Petri.Desktop;

/// <summary>Plays the game without a window at a fixed frame time, then saves and prints a short summary.</summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, TextWriter output)
    {
        using GameSession session = GameSession.Open(options);
        float dt = 1f / options.Fps;
        int frames = options.Frames ?? (int)MathF.Ceiling((options.Seconds ?? 5f) * options.Fps);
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
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Ran {frames} frames ({frames * dt:0.##} s of game time)."));
        output.WriteLine($"Balance: {currency.PlayerBalance.ToString("F2")}  Level: {game.currentPlayerLevel}  Current virus: {viruses.CurrentVirusIndex() + 1} of {viruses.VirusDatabase.Count}");
        if (!session.Saving)
        {
            output.WriteLine($"Progress was NOT saved: {session.SaveFile} cannot be written (see the log above).");
            return 5;
        }

        output.WriteLine($"Saved {session.Store.Keys.Count} keys to {session.SaveFile}");
        return 0;
    }
}
