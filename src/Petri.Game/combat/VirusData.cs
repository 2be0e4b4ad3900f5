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
        internalCurrentHealth = currentHealth;
    }

    public void Clear()
    {
        isCleared = false;
        currentHealth = virusHealth;
        internalCurrentHealth = virusHealth;
        isUnlocked = virusIndex == 0;
    }
}
