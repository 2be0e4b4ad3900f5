using Petri.Engine;

/// <summary>Whether a window that takes the whole interface is open: a reward window, the settings.</summary>
public static class ModalWindows
{
    public static bool AnyOpen(World world) => UiSystem.For(world).IsModalOpen;
}
