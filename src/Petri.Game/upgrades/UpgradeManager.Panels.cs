using Petri.Engine;

// The upgrade panels: redrawn together after a reset or whenever a caller asks.
public sealed partial class UpgradeManager
{
    // Reused so that a redraw of every panel allocates nothing.
    private readonly List<UpgradeUI> panels = [];

    /// <summary>Redraws every upgrade panel on an active object. Inactive panels catch up on the next balance change.</summary>
    public void UpdateUI()
    {
        panels.Clear();
        World.FindAll(panels);
        for (int i = 0; i < panels.Count; i++)
        {
            panels[i].RedrawUI();
        }

        panels.Clear();
    }

    partial void AfterClear() => UpdateUI();
}
