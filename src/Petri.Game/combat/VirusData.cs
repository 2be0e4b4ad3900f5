using Petri.Engine;
using Utilities;

/// <summary>One virus of the roster: its authored look and full health, and its saved progress.</summary>
public sealed class VirusData : DataAsset
{
    public int virusIndex;
    public ObjectTemplate? virusObject;
    public AlphabeticNotation virusHealth = new(100);
    public AlphabeticNotation currentHealth = new(100);
    public bool isUnlocked;
    public bool isCleared;

    private AlphabeticNotation _internalCurrentHealth = new(100);
    private string? healthKey;
    private string? unlockedKey;
    private string? clearedKey;

    /// <summary>Predicted health: full health minus every attack already launched, shots in flight included.</summary>
#pragma warning disable IDE1006 // the record's field names are part of its authored data
    public AlphabeticNotation internalCurrentHealth
#pragma warning restore IDE1006
    {
        get => _internalCurrentHealth;
        set => _internalCurrentHealth = value;
    }

    private string HealthKey => healthKey ??= "VIRUS_PREFIX_" + virusIndex + "HEALTH";

    private string UnlockedKey => unlockedKey ??= "VIRUS_PREFIX_" + virusIndex + "IS_UNLOCKED";

    private string ClearedKey => clearedKey ??= "VIRUS_PREFIX_" + virusIndex + "IS_CLEARED";

    public void Save()
    {
        PPFS.SetAlphabeticNotation(HealthKey, currentHealth);
        PPFS.SetBool(UnlockedKey, isUnlocked);
        PPFS.SetBool(ClearedKey, isCleared);
    }

    public void Load()
    {
        currentHealth = PPFS.GetAlphabeticNotation(HealthKey, virusHealth.ToDouble());
        isUnlocked = PPFS.GetBool(UnlockedKey, virusIndex == 0);
        isCleared = PPFS.GetBool(ClearedKey, false);

        // A virus never has more than its full health; a cleared one may end below zero by the overkill of its last hit.
        currentHealth = SavedRange.Amount(HealthKey, currentHealth, isCleared ? -SavedRange.LargestAmount : AlphabeticNotation.zero, virusHealth);
        internalCurrentHealth = currentHealth;
    }

    /// <summary>
    /// Mends a loaded entry that no play could have left: a cleared virus is unlocked; a virus with no health left
    /// that is not cleared is cleared when it was being fought, and given its full health back when it was locked.
    /// </summary>
    public void BringIntoRange()
    {
        if (isCleared && !isUnlocked)
        {
            SavedRange.Warn(UnlockedKey, "locked for a cleared virus", "a cleared virus is unlocked", "unlocked");
            isUnlocked = true;
        }

        if (!isCleared && currentHealth.coefficient <= 0)
        {
            if (isUnlocked)
            {
                SavedRange.Warn(ClearedKey, "not cleared for a virus with no health left", "a virus at zero health is cleared", "cleared");
                isCleared = true;
            }
            else
            {
                SavedRange.Warn(HealthKey, "no health for a locked virus", "a locked virus has its full health", "its full health");
                currentHealth = virusHealth;
            }
        }

        internalCurrentHealth = currentHealth;
    }

    /// <summary>Unlocks the virus the player is fighting, which a file may have marked locked (the game could not go on).</summary>
    public void EnsureUnlocked()
    {
        if (!isUnlocked)
        {
            SavedRange.Warn(UnlockedKey, "locked for the current virus", "the current virus is unlocked", "unlocked");
            isUnlocked = true;
        }
    }

    public void Clear()
    {
        isCleared = false;
        currentHealth = virusHealth;
        internalCurrentHealth = virusHealth;
        isUnlocked = virusIndex == 0;
    }
}
