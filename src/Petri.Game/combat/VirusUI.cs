using Petri.Engine;

/// <summary>A slot's health text: the remaining health while the virus is unlocked, nothing while it is locked.</summary>
public sealed class VirusUI : SceneComponent
{
    private VirusData? data;
    public UiText costText = null!;

    public void Init(VirusData virusData)
    {
        data = virusData;
        UpdateHealthText();
    }

    public void UpdateHealthText()
    {
        costText.Text = data is not null && data.isUnlocked
            ? new AlphabeticNotation(data.currentHealth.ToDouble()).ToString("F2")
            : "";
    }
}
