namespace Petri.Engine;

/// <summary>The system's file manager, for showing the player a folder (the data folder, from the settings).</summary>
public interface IFileManager
{
    /// <summary>Opens a file manager window on the folder; false, with the reason, when it cannot.</summary>
    bool Show(string folder, out string? problem);
}
