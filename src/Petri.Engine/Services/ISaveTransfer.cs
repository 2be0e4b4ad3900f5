namespace Petri.Engine;

/// <summary>Carrying the save between machines from inside the game: a copy out, and a whole save in.</summary>
public interface ISaveTransfer
{
    /// <summary>The file an import reads.</summary>
    string ImportFile { get; }

    /// <summary>Writes a consistent copy of the save, named with the time; its path, or null with the problem.</summary>
    string? Export(DateTime utcNow, out string? problem);

    /// <summary>
    /// Checks the whole of <see cref="ImportFile"/>, keeps the current save as a backup, then puts the imported values
    /// in its place. False, with the save untouched, when any step fails; the message says what happened either way.
    /// </summary>
    bool Import(out string message);
}
