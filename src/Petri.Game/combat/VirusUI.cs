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
        if (data is null || !data.isUnlocked)
        {
            costText.SetText(default);
            return;
        }

        // PERF: runs on every hit; formatted on the stack so hits make no garbage.
        Span<char> chars = stackalloc char[48];
        new AlphabeticNotation(data.currentHealth.ToDouble()).TryFormat(chars, out int written, "F2");
        costText.SetText(chars[..written]);
    }
}
