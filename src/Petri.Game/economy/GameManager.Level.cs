using Petri.Engine;

/// <summary>The player level: collected bacteria fill the bar; a level-up opens the reward window.</summary>
public sealed partial class GameManager
{
    /// <summary>Levels above this use its requirement.</summary>
    private const int RequirementCapLevel = 25;

    /// <summary>Adds to the progress counter (one per bacterium collected by hand).</summary>
    public void AddToDamageDone(int amountToAdd)
    {
        if (ResetThisFrame)
        {
            return;
        }

        currCollectibleCount += amountToAdd;
        UIManager.Active.UpdatePlayerLevel();
    }

    /// <summary>Consumes the requirement, raises the level and opens the reward window; does nothing short of it.</summary>
    public void LevelUp()
    {
        int l = currentPlayerLevel;
        double need = playerProgressionEquation.GetValue(l <= RequirementCapLevel ? l : RequirementCapLevel);
        if (currCollectibleCount.ToDouble() < need)
        {
            return;
        }

        currCollectibleCount -= need;
        currentPlayerLevel = l + 1;
        if (Statistics.Active is { } stats)
        {
            stats.levelUps++;
        }

        double v = playerRewardEquation.GetValue(l);
        double profit = UpgradeManager.Active.GetUpgradeValue(UpgradeType.Profit);
        World.Sounds.Play(SoundCue.LevelUp);
        double strains = Culture.Active?.IncomeFactor ?? 1;
        UIManager.Active.ToggleLevelUpRewardWindow((2 * v + 2 * v / 100 * profit) * strains);
    }

    /// <summary>Pays twice the reward of the level completed last (with the profit bonus). Has no guard of its own.</summary>
    public void ClaimRewardAtCurrentLevel()
    {
        double v = playerRewardEquation.GetValue(currentPlayerLevel - 1);
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(2 * v));
        UIManager.Active.UpdatePlayerLevel();
    }
}
