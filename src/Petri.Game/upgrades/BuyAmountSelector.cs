using Petri.Engine;

/// <summary>
/// The choice of how many levels a press on the shop buys: ×1, ×10 or Max. A click on its button, or the M key,
/// moves to the next; the choice is one of the player's preferences, so it outlives the session and a reset of
/// progress. Whenever it changes (from here or elsewhere) the button's label and every purchase panel follow.
/// </summary>
public sealed class BuyAmountSelector : SceneComponent
{
    public const Key CycleKey = Key.M;

    public UiButton button = null!;
    public UiText label = null!;

    private readonly List<BaseUI> bases = [];
    private BuyAmount shown = (BuyAmount)(-1);

    protected override void OnStart()
    {
        button.Click += Cycle;
        Follow();
    }

    protected override void OnDestroyed()
    {
        if (button is not null)
        {
            button.Click -= Cycle;
        }
    }

    /// <summary>Moves to the next amount: ×1, ×10, Max, and round again.</summary>
    public void Cycle()
    {
        PlayerPreferences prefs = World.Services.Preferences;
        prefs.BuyAmount = prefs.NextBuyAmount();
        Follow();
    }

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(CycleKey) && !ModalWindows.AnyOpen(World))
        {
            Cycle();
            return;
        }

        Follow();
    }

    /// <summary>Shows the current amount and redraws the panels when it is not the one shown.</summary>
    private void Follow()
    {
        BuyAmount amount = World.Services.Preferences.BuyAmount;
        if (amount == shown)
        {
            return;
        }

        shown = amount;
        label.Text = PurchaseText.AmountName(amount);
        if (Singleton.IsAlive(UpgradeManager.Active))
        {
            UpgradeManager.Active.UpdateUI();
        }

        bases.Clear();
        World.FindAll(bases, includeInactive: true);
        for (int i = 0; i < bases.Count; i++)
        {
            bases[i].UpdateCostText();
        }

        bases.Clear();
    }
}
