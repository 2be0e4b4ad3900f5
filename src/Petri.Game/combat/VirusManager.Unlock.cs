public sealed partial class VirusManager
{
    /// <summary>Unlocks the first locked virus, shows it in its slot and, except for the second virus, moves the view up.</summary>
    public void UnlockNextAvailable()
    {
        int k = virusDatabase.FindIndex(static v => !v.isUnlocked);
        if (k < 0)
        {
            return;
        }

        virusDatabase[k].isUnlocked = true;
        VirusBaseContainer[] slots = VirusBaseManager.Active.virusBaseContainers;
        if (k < slots.Length)
        {
            slots[k].ToggleContainerState();
        }

        World.FindFirst<InGameUiManager>()?.UnlockScrollBar();
        if (k != 1)
        {
            CameraCollector.Active.SetCameraTarget(true);
        }
    }
}
