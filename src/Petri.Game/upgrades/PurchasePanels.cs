using Petri.Engine;

/// <summary>The purchase panels the player can point at or buy from with keys: the stat upgrades and the bases.</summary>
public static class PurchasePanels
{
    /// <summary>The stat upgrade panels in the order they stand on the HUD (left to right).</summary>
    public static void Upgrades(World world, List<UpgradeUI> into)
    {
        into.Clear();
        world.FindAll(into);
    }

    /// <summary>The slots of the play field; null before the play scene exists.</summary>
    public static VirusBaseContainer[]? Slots()
    {
        VirusBaseManager field = VirusBaseManager.Active;
        return Singleton.IsAlive(field) ? field.virusBaseContainers : null;
    }

    /// <summary>Whether a base panel is shown (its virus cleared) and so can be bought from.</summary>
    public static bool IsShown(BaseUI panel) => panel.Exists && panel.Owner.ActiveInHierarchy && panel.Data is not null;

    /// <summary>
    /// The base the keys buy for: the slot in view when its base stands, else the highest base there is; null while no
    /// virus has been cleared.
    /// </summary>
    public static BaseUI? CurrentBase()
    {
        VirusBaseContainer[]? slots = Slots();
        if (slots is null || slots.Length == 0)
        {
            return null;
        }

        CameraCollector camera = CameraCollector.Active;
        if (Singleton.IsAlive(camera) && camera.scrollIndex >= 0 && camera.scrollIndex < slots.Length && IsShown(slots[camera.scrollIndex].baseUI))
        {
            return slots[camera.scrollIndex].baseUI;
        }

        for (int i = slots.Length - 1; i >= 0; i--)
        {
            if (IsShown(slots[i].baseUI))
            {
                return slots[i].baseUI;
            }
        }

        return null;
    }
}
