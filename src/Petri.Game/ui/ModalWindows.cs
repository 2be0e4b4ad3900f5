/// <summary>Whether a window that takes the whole interface is open: the reward windows or the settings.</summary>
public static class ModalWindows
{
    public static bool AnyOpen()
    {
        UIManager ui = UIManager.Active;
        if (Singleton.IsAlive(ui) && (ui.levelUpRewardRoot is { ActiveInHierarchy: true } || ui.offlineRewardRoot is { ActiveInHierarchy: true }))
        {
            return true;
        }

        SettingsPanel? settings = SettingsPanel.Active;
        return Singleton.IsAlive(settings) && settings!.IsOpen;
    }
}
