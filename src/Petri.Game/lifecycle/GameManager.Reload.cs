/// <summary>Taking up a save that replaced the current one while the game runs (an import).</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Every subsystem drops what it holds of the old save and loads the store's values, then the play scene is built
    /// again from them. Runs before the next autosave, which would otherwise write the old progress back.
    /// </summary>
    public void ReloadSaved()
    {
        PlayerCurrencyManager.Active.Clear();
        VirusManager.Active.Clear();
        BaseManager.Active.Clear();
        UpgradeManager.Active.Clear();
        DroneManager.Active.Clear();
        FloatingNumbers.In(World)?.Clear();
        Load();
        UIManager.Active.UpdateAll();
        GameEventsManager.Active.OnBalanceChanged?.Invoke();
    }
}
