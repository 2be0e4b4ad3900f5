/*
 * Prints the root command's help as aligned two-column tables, and hands a subcommand's help to
 * the library's own action. Invoke reuses one list of rows for the tables: Section prints a
 * heading at once but only collects its rows, and Write then pads and prints them. Each heading
 * therefore needs its Write, and the list a Clear, before the next table begins.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Petri.Desktop;

/// <summary>
/// The game's --help: what a player needs first (playing, the data folder, the window, moving a save), and the
/// switches for developing and measuring the game under a heading of their own. A subcommand's help is the library's.
/// </summary>
internal sealed class HelpText(RootCommand root, TextWriter output, IReadOnlyList<Option> player, IReadOnlyList<Option> developer) : SynchronousCommandLineAction
{
    private readonly HelpAction library = new();

    public override int Invoke(ParseResult parseResult)
    {
        if (parseResult.CommandResult.Command != root)
        {
            return library.Invoke(parseResult);
        }

        output.WriteLine("Petri " + GameVersion.Text);
        output.WriteLine(root.Description);
        output.WriteLine();
        output.WriteLine("Usage:");
        output.WriteLine("  petri [options]            play (the window opens)");
        output.WriteLine("  petri save <command>       export or import the save without playing");
        output.WriteLine();
        var rows = new List<(string Name, string Text)>();
        Section("Options:", player, rows);
        // The library's help and version options are not in the player list, so their rows are
        // added by hand.
        rows.Add(("-?, -h, --help", "Show this help."));
        rows.Add(("--version", "Show the game's version."));
        Write(rows);
        output.WriteLine();
        rows.Clear();
        Section("Developer options:", developer, rows);
        Write(rows);
        output.WriteLine();
        output.WriteLine("Commands:");
        rows.Clear();
        foreach (Command c in root.Subcommands)
        {
            rows.Add((c.Name, c.Description ?? ""));
        }

        Write(rows);
        return 0;
    }

    private void Section(string heading, IReadOnlyList<Option> options, List<(string, string)> rows)
    {
        output.WriteLine(heading);
        foreach (Option o in options)
        {
            // A bool switch takes no value, so its name stands alone. Others show a placeholder:
            // --size has a HelpName and gives "--size <WxH>", while --fps has none and gives
            // "--fps <fps>".
            string name = o.ValueType == typeof(bool) ? o.Name : $"{o.Name} <{o.HelpName ?? o.Name.TrimStart('-')}>";
            rows.Add((name, o.Description ?? ""));
        }
    }

    private void Write(List<(string Name, string Text)> rows)
    {
        // Max throws on an empty list, so a table needs at least one row.
        int width = rows.Max(r => r.Name.Length) + 2;
        foreach ((string name, string text) in rows)
        {
            output.WriteLine("  " + name.PadRight(width) + text);
        }
    }
}
