namespace Petri.Engine;

/// <summary>Carrying the save between machines from inside the game: a copy out, and a whole save in.</summary>
/// <remarks>
/// An import has two steps, so that the player can be asked first: <see cref="BeginImportCheck"/> reads and checks
/// the whole of <see cref="ImportFile"/> off the game's thread (a hostile file can cost work, and the frame must not
/// wait for it), <see cref="TakeImportCheck"/> hands the result over once it is ready, and <see cref="Import"/> puts
/// the checked values in place when the player says yes.
/// </remarks>
public interface ISaveTransfer
{
    /// <summary>The file an import reads.</summary>
    string ImportFile { get; }

    /// <summary>The full path of the data folder that holds the save, its exports and backups, and the import file.</summary>
    string DataFolder { get; }

    /// <summary>
    /// Keeps a whole copy of the save among its backups before an erase; the backup's path, or null with the problem
    /// (the erase must then not go ahead).
    /// </summary>
    string? BackupBeforeErase(out string? problem);

    /// <summary>Writes a consistent copy of the save, named with the time; its path, or null with the problem.</summary>
    string? Export(DateTime utcNow, out string? problem);

    /// <summary>Starts reading and checking <see cref="ImportFile"/> in the background; false when a check is already under way.</summary>
    bool BeginImportCheck();

    /// <summary>Whether a check started by <see cref="BeginImportCheck"/> has not been taken yet.</summary>
    bool CheckingImport { get; }

    /// <summary>The finished check, once; null while it runs or when none was started.</summary>
    ImportCandidate? TakeImportCheck();

    /// <summary>
    /// Keeps the current save as a backup, then puts the checked values in its place. False, with the save
    /// untouched, when any step fails or the candidate was refused; the message says what happened either way.
    /// </summary>
    bool Import(ImportCandidate candidate, out string message);
}

/// <summary>What a check of the import file found: the whole save it holds, or why it was refused.</summary>
public sealed class ImportCandidate
{
    private ImportCandidate(MemoryPreferenceStore? values, string refusal)
    {
        Values = values;
        Refusal = refusal;
    }

    /// <summary>Every value of the save to import; null when it was refused.</summary>
    public MemoryPreferenceStore? Values { get; }

    /// <summary>Why the file was refused, as a sentence for the player (nothing was changed); empty when it was accepted.</summary>
    public string Refusal { get; }

    public bool Accepted => Values is not null;

    public static ImportCandidate Accept(MemoryPreferenceStore values) => new(values, "");

    public static ImportCandidate Refuse(string why) => new(null, why);
}
