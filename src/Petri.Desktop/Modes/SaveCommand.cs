using System.CommandLine;
using System.Globalization;
using Petri.Engine;
using Utilities;

namespace Petri.Desktop;

/// <summary>
/// <c>petri save list | restore N | export FILE | import FILE</c>: the backups beside the save, and saves carried
/// between machines. A restore or an import keeps the save it replaces as a backup and swaps the values in one
/// transaction, so a kill at any moment leaves the old save or the new one; neither runs while a game holds the save.
/// </summary>
internal static class SaveCommand
{
    /// <summary>The exit code of a save command that could not do what it was asked; the message says why.</summary>
    public const int Failed = 1;

    /// <summary>The exit code of a save command given wrongly (as for any wrong option).</summary>
    public const int WrongUse = 2;

    /// <summary>The files beside the save that belong to the game; an export never writes over one.</summary>
    private static readonly string[] OwnFileNames = ["petri.log", "analytics.log", "preferences.json", "window.json", "settings.json"];

    public static Command Create(TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder that holds the save (default: PETRI_DATA_DIR, else the user's data folder).", Recursive = true };
        var number = new Argument<int>("N") { Description = "The backup to restore, as numbered by 'petri save list' (1 is the newest)." };
        var exportFile = new Argument<string>("FILE") { Description = "Where to write the copy of the save (a new file, unless --force)." };
        var force = new Option<bool>("--force") { Description = "Replace FILE if it exists (never the save itself or the game's other files)." };
        var importFile = new Argument<string>("FILE") { Description = "A save written by 'petri save export' (or a backup)." };

        var list = new Command("list", "List the backups of the save, newest first.");
        list.SetAction(parse => List(SaveFile(parse.GetValue(dataDir)), output, error));

        var restore = new Command("restore", "Replace the save with backup N (the current save is kept as a backup first).") { number };
        restore.SetAction(parse =>
        {
            string saveFile = SaveFile(parse.GetValue(dataDir));
            IReadOnlyList<SaveBackup> backups = SaveBackups.List(saveFile);
            int n = parse.GetValue(number);
            if (n < 1 || n > backups.Count)
            {
                error.WriteLine(backups.Count == 0
                    ? $"petri: there are no backups in {SaveBackups.FolderFor(saveFile)}."
                    : $"petri: there is no backup {n}; 'petri save list' shows 1 to {backups.Count}.");
                return Failed;
            }

            return Replace(saveFile, backups[n - 1].Path, $"backup {n} (taken {Time(backups[n - 1].TakenUtc)})", output, error);
        });

        var export = new Command("export", "Write a consistent copy of the save to FILE (works while the game runs).") { exportFile, force };
        export.SetAction(parse =>
        {
            string saveFile = SaveFile(parse.GetValue(dataDir));
            string target = parse.GetValue(exportFile)!;
            if (string.IsNullOrWhiteSpace(target))
            {
                error.WriteLine("petri: save export needs a file name to write the copy to.");
                return WrongUse;
            }

            string folder = Path.GetDirectoryName(saveFile)!;
            string[] gameFiles = [.. OwnFileNames.Select(n => Path.Combine(folder, n))];
            if (!SqlitePreferenceStore.Export(saveFile, target, out string? problem, parse.GetValue(force), gameFiles))
            {
                error.WriteLine($"petri: the save {saveFile} could not be exported: {problem}.");
                return Failed;
            }

            output.WriteLine($"Exported the save to {Path.GetFullPath(target)}.");
            return 0;
        });

        var import = new Command("import", "Replace the save with FILE, after checking all of it (the current save is kept as a backup first).") { importFile };
        import.SetAction(parse =>
        {
            string source = parse.GetValue(importFile)!;
            if (string.IsNullOrWhiteSpace(source))
            {
                error.WriteLine("petri: save import needs the file to import.");
                return WrongUse;
            }

            return Replace(SaveFile(parse.GetValue(dataDir)), Path.GetFullPath(source), source, output, error);
        });

        return new Command("save", "Backups and copies of the saved progress.") { dataDir, list, restore, export, import };
    }

    private static string SaveFile(string? dataDir) => Petri.Engine.DataFolder.SaveFilePath(Petri.Engine.DataFolder.Resolve(dataDir));

    private static int List(string saveFile, TextWriter output, TextWriter error)
    {
        IReadOnlyList<SaveBackup> backups = SaveBackups.List(saveFile);
        if (backups.Count == 0)
        {
            output.WriteLine($"No backups in {SaveBackups.FolderFor(saveFile)} yet (the game takes one at every start and every few minutes of play).");
            return 0;
        }

        output.WriteLine($"Backups of {saveFile}, newest first:");
        for (int i = 0; i < backups.Count; i++)
        {
            SaveBackup b = backups[i];
            MemoryPreferenceStore? values = SqlitePreferenceStore.ReadFile(b.Path, out string? problem);
            string what = values is null ? "cannot be used: " + problem : Describe(values);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i + 1,3}  {Time(b.TakenUtc)}  {b.Bytes / 1024.0,6:0.0} KB  {what}  {Path.GetFileName(b.Path)}"));
        }

        return 0;
    }

    /// <summary>Checks the whole source, keeps the current save as a backup, then swaps every value in one transaction.</summary>
    private static int Replace(string saveFile, string source, string what, TextWriter output, TextWriter error)
    {
        MemoryPreferenceStore? values = SqlitePreferenceStore.ReadFile(source, out string? problem);
        if (values is null)
        {
            error.WriteLine($"petri: {what} is not a whole save of this game ({problem}); the save was not changed.");
            return Failed;
        }

        // The whole file is checked before anything is touched; keys of a newer version are kept and named.
        SavedStateSchema schema = SavedStateSchema.For(ContentLoader.LoadDefault(SpriteArt.Knows));
        if (!schema.Check(values, out List<string> wrong, out List<string> unknown))
        {
            error.WriteLine($"petri: {what} is not a whole save of this game ({SavedStateSchema.Describe(wrong)}); the save was not changed.");
            return Failed;
        }

        if (unknown.Count > 0)
        {
            output.WriteLine($"{what} holds {unknown.Count} key(s) this version does not know ({string.Join(", ", unknown.Take(5))}); they are kept as they are.");
        }

        var log = new MemoryLog();
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(saveFile, log);
        foreach ((LogLevel level, string message) in log.Lines)
        {
            if (level != LogLevel.Info)
            {
                error.WriteLine("petri: " + message);
            }
        }

        if (store.State != SaveState.Saving)
        {
            // Only a lock held by a running game is cured by closing it; a read-only or full disk is not.
            error.WriteLine($"petri: the save cannot be replaced now ({store.Problem}); it was not changed." + (store.InUseElsewhere ? " Close the game first if it is running." : ""));
            return Failed;
        }

        string? kept = null;
        if (store.Keys.Count > 0)
        {
            kept = store.BackupNow(BackupPolicy.Default.Keep + 1, out problem);
            if (kept is null)
            {
                error.WriteLine($"petri: the current save could not be backed up first ({problem}); it was not changed.");
                return Failed;
            }
        }

        if (!store.ReplaceAllWith(values, out problem))
        {
            error.WriteLine($"petri: the save could not be replaced ({problem}); it holds what it held before.");
            return Failed;
        }

        output.WriteLine($"Replaced the save {saveFile} with {what}: {Describe(values)}.");
        if (kept is not null)
        {
            output.WriteLine($"The save it replaced is kept as {kept}.");
        }

        return 0;
    }

    private static string Describe(MemoryPreferenceStore values)
    {
        int level = values.GetInt(GameManager.CURRENT_PLAYER_LEVEL, 1);
        return string.Create(CultureInfo.InvariantCulture, $"level {level}, {values.Keys.Count} keys");
    }

    private static string Time(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
