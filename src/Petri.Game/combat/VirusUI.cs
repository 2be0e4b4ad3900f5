using Petri.Engine;

/// <summary>
/// A slot's health text and bar: the remaining health (and its share of the full health) while the virus is
/// unlocked, nothing while it is locked.
/// </summary>
public sealed class VirusUI : SceneComponent
{
    private VirusData? data;
    public UiText costText = null!;

    /// <summary>The bar's fill; its object is shown only while the health is shown.</summary>
    public UiImage? healthFill;

    /// <summary>The bar's frame, hidden with the text.</summary>
    public SceneObject? healthBar;

    public void Init(VirusData virusData)
    {
        data = virusData;
        UpdateHealthText();
    }

    public void UpdateHealthText()
    {
        if (data is null || !data.isUnlocked)
        {
            costText.SetText(default);
            healthBar?.SetActive(false);
            return;
        }

        // PERF: runs on every hit; formatted on the stack so hits make no garbage.
        Span<char> chars = stackalloc char[NumberText.MaxLength];
        NumberText.TryFormat(World, new AlphabeticNotation(data.currentHealth.ToDouble()), chars, out int written);
        costText.SetText(chars[..written]);

        if (healthFill is not null)
        {
            healthBar?.SetActive(true);
            healthFill.FillAmount = HealthShare(data);
        }
    }

    /// <summary>Remaining over full health, 0 to 1 (a full health of zero shows an empty bar).</summary>
    public static float HealthShare(VirusData virus)
    {
        double full = virus.virusHealth.ToDouble();
        double left = virus.currentHealth.ToDouble();
        return full > 0 && double.IsFinite(full) ? (float)Math.Clamp(left / full, 0, 1) : 0f;
    }
}
