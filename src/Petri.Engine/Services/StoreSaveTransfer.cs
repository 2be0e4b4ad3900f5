using System.Globalization;

namespace Petri.Engine;

/// <summary>
/// Export and import on the running game's save store: exports go into the data folder as
/// <c>petri-YYYYMMDD-HHMMSS.petri-save</c> (short enough to show whole on the settings panel); an import reads <c>import.petri-save</c> from the same folder.
/// </summary>
public sealed class StoreSaveTransfer : ISaveTransfer
{
    public const string ImportFileName = "import.petri-save";
    public const string Extension = ".petri-save";

    private readonly SqlitePreferenceStore store;
    private readonly string folder;
    private readonly Func<MemoryPreferenceStore, string?>? refusal;
    private Task<ImportCandidate>? check;

    /// <param name="refusal">Checks a whole imported save: why it is refused, or null when it may replace the progress.</param>
    public StoreSaveTransfer(SqlitePreferenceStore store, string folder, Func<MemoryPreferenceStore, string?>? refusal = null)
    {
        this.store = store;
        this.folder = folder;
        this.refusal = refusal;
    }

    public string ImportFile => Path.Combine(folder, ImportFileName);

    public string DataFolder => Path.GetFullPath(folder);

    public string? BackupBeforeErase(out string? problem) => store.BackupNow(BackupPolicy.Default.Keep + 1, out problem);

    public bool CheckingImport => check is not null;

    public string? Export(DateTime utcNow, out string? problem)
    {
        // What the last quarter second changed is on the file before the copy is taken.
        store.Commit();
        string stem = "petri-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = Path.Combine(folder, stem + Extension);
        for (int n = 2; File.Exists(target) && n < 100; n++)
        {
            // Two exports within one second: the second gets a name of its own rather than replacing the first.
            target = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        }

        return SqlitePreferenceStore.Export(store.FilePath, target, out problem) ? target : null;
    }

    public bool BeginImportCheck()
    {
        if (check is not null)
        {
            return false;
        }

        string source = ImportFile;
        check = Task.Run(() => Check(source, refusal));
        return true;
    }

    public ImportCandidate? TakeImportCheck()
    {
        if (check is not { IsCompleted: true } done)
        {
            return null;
        }

        check = null;
        return done.IsCompletedSuccessfully ? done.Result : ImportCandidate.Refuse($"{ImportFileName} could not be checked ({done.Exception?.InnerException?.Message}); nothing was changed.");
    }

    /// <summary>Reads and checks the whole file; runs off the game's thread.</summary>
    internal static ImportCandidate Check(string source, Func<MemoryPreferenceStore, string?>? refusal)
    {
        if (!File.Exists(source) && !Directory.Exists(source))
        {
            return ImportCandidate.Refuse($"Put the save to import in the data folder as {ImportFileName}: {source}");
        }

        MemoryPreferenceStore? values = SqlitePreferenceStore.ReadFile(source, out string? problem);
        if (values is null)
        {
            return ImportCandidate.Refuse($"{ImportFileName} is not a whole save of this game: {problem}. Nothing was changed.");
        }

        if (refusal?.Invoke(values) is string refused)
        {
            return ImportCandidate.Refuse($"{ImportFileName} is not a whole save of this game: {refused}. Nothing was changed.");
        }

        return ImportCandidate.Accept(values);
    }

    public bool Import(ImportCandidate candidate, out string message)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (candidate.Values is not MemoryPreferenceStore values)
        {
            message = candidate.Refusal;
            return false;
        }

        string? kept = null;
        string? problem;
        if (store.Keys.Count > 0)
        {
            kept = store.BackupNow(BackupPolicy.Default.Keep + 1, out problem);
            if (kept is null)
            {
                message = $"The current save could not be backed up first ({problem}); nothing was changed.";
                return false;
            }
        }

        if (!store.ReplaceAllWith(values, out problem))
        {
            message = $"The save could not be replaced ({problem}); it holds what it held before.";
            return false;
        }

        message = kept is null ? $"Imported {ImportFileName}." : $"Imported {ImportFileName}; the previous save is kept as {Path.GetFileName(kept)}.";
        return true;
    }
}
