using System.CommandLine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// The developer's tools beside the game: <c>simulate</c>, the balance run and its report, and <c>bench-draw</c>, the
/// window drawing benchmark. They play the same game code as the player's build, which carries neither.
/// </summary>
public static class ToolsProgram
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs the tool it names; returns the process exit code.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Petri's developer tools: the balance simulator, its plots and report, and the window drawing benchmark.")
        {
            SimulateCommand.Create(output),
            DrawBenchCommand.Create(output, error),
        };
        ParseResult result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
            {
                error.WriteLine("petri-tools: " + e.Message);
            }

            error.WriteLine("Run with --help for the commands and their options.");
            return 2;
        }

        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
