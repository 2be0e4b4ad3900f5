using System.CommandLine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// The developer's tools beside the game: <c>simulate</c>, the balance run and its report. It plays the same game
/// code as the player's build, headless.
/// </summary>
public static class ToolsProgram
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Petri's developer tools: the balance simulator, its plots and report.")
        {
            SimulateCommand.Create(Console.Out),
        };
        ParseResult result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
            {
                Console.Error.WriteLine("petri-tools: " + e.Message);
            }

            Console.Error.WriteLine("Run with --help for the commands and their options.");
            return 2;
        }

        return result.Invoke();
    }
}
