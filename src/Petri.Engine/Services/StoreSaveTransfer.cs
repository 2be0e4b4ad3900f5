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

    /// <param name="refusal">Checks a whole imported save: why it is refused, or null when it may replace the progress.</param>
    public StoreSaveTransfer(SqlitePreferenceStore store, string folder, Func<MemoryPreferenceStore, string?>? refusal = null)
    {
        this.store = store;
        this.folder = folder;
        this.refusal = refusal;
    }

    public string ImportFile => Path.Combine(folder, ImportFileName);

    public string? Export(DateTime utcNow, out string? problem)
    {
        // What the last quarter second changed is on the file before the copy is taken.
        store.Commit();
        string name = "petri-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + Extension;
        string target = Path.Combine(folder, name);
        return SqlitePreferenceStore.Export(store.FilePath, target, out problem) ? target : null;
    }

    public bool Import(out string message)
    {
        string source = ImportFile;
        if (!File.Exists(source))
        {
            message = $"Put the save to import in the data folder as {ImportFileName}: {source}";
            return false;
        }

        MemoryPreferenceStore? values = SqlitePreferenceStore.ReadFile(source, out string? problem);
        if (values is null)
        {
            message = $"{ImportFileName} is not a whole save of this game ({problem}); nothing was changed.";
            return false;
        }

        if (refusal?.Invoke(values) is string refused)
        {
            message = $"{ImportFileName} holds values no game writes ({refused}); nothing was changed.";
            return false;
        }

        string? kept = null;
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
