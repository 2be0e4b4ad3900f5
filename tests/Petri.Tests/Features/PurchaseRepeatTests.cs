namespace Petri.Tests.Features;

public sealed class PurchaseRepeatTests
{
    [Theory]
    [InlineData(0.39f, 0)]
    [InlineData(0.4f, 1)] // the first repeat is due at the delay itself
    [InlineData(0.4f + 0.125f, 2)]
    [InlineData(5f, 8)] // a long frame (a hitch) owes at most a second's worth
    public void A_hold_owes_its_first_repeat_at_the_delay_then_one_each_interval_and_at_most_eight_in_one_frame(float heldFor, int due)
    {
        var repeat = default(PurchaseRepeat);
        repeat.Begin();
        Assert.Equal(due, repeat.Advance(heldFor));
    }
}
