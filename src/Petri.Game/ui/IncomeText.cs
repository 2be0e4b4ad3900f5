using Petri.Engine;

/// <summary>
/// "+1.23K/s" beside the balance: what the income meter measured over the last seconds, written a few times a second
/// (often enough to follow the game, seldom enough to read).
/// </summary>
public sealed class IncomeText : SceneComponent
{
    public const float RefreshSeconds = 0.25f;
    private const string Suffix = "/s";

    public UiText text = null!;
    private float sinceRefresh = float.MaxValue;

    protected override void OnFrame()
    {
        sinceRefresh += Clock.DeltaTime;
        if (sinceRefresh >= RefreshSeconds)
        {
            sinceRefresh = 0f;
            Refresh();
        }
    }

    /// <summary>Writes the figure now; nothing while less than a coin a second comes in (it would read "+0/s").</summary>
    public void Refresh()
    {
        AlphabeticNotation rate = PlayerCurrencyManager.Active.Income.PerSecond(Clock.Time);
        if (rate.ToDouble() < 0.5)
        {
            text.SetText(default);
            return;
        }

        // PERF: every quarter second; formatted on the stack, and the text copies only when it changed.
        Span<char> chars = stackalloc char[NumberText.MaxLength + 4];
        chars[0] = '+';
        NumberText.TryFormat(World, rate, chars[1..], out int written);
        Suffix.AsSpan().CopyTo(chars[(1 + written)..]);
        text.SetText(chars[..(1 + written + Suffix.Length)]);
    }
}
