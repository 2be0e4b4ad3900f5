using Petri.Engine;

/// <summary>The HUD's numbers redrawn in the player's notation, and the time away in the offline window.</summary>
public sealed partial class UIManager
{
    /// <summary>Under the offline reward: how long the player was away.</summary>
    public UiText? offlineAwayText;

    private double shownReward = double.NaN;
    private double shownOfflineReward = double.NaN;

    /// <summary>Writes the balance and the open reward windows' amounts again (after a change of notation).</summary>
    public void RedrawNumbers()
    {
        UpdateCpsText();
        if (rewardText is not null && !double.IsNaN(shownReward))
        {
            rewardText.Text = CurrencyTag + NumberText.Format(World, new AlphabeticNotation(shownReward));
        }

        if (offlinerewardText is not null && !double.IsNaN(shownOfflineReward))
        {
            offlinerewardText.Text = CurrencyTag + NumberText.Format(World, new AlphabeticNotation(shownOfflineReward));
        }
    }

    /// <summary>"Away 3 h 12 min" under the offline reward.</summary>
    public void ShowTimeAway(TimeSpan away)
    {
        if (offlineAwayText is not null)
        {
            offlineAwayText.Text = "Away " + AwayText.Format(away);
        }
    }
}
