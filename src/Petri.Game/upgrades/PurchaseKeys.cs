using Petri.Engine;

/// <summary>
/// Buying without aiming: keys 1, 2 and 3 buy the stat upgrades in the order they stand, 4 or B the current slot's
/// base level. Holding a key, or the button on a purchase panel, buys again after a short delay and then at a steady
/// rate; each purchase is an ordinary one with its bump or shake. Nothing answers while a window covers the game.
/// </summary>
public sealed class PurchaseKeys : SceneComponent
{
    private static readonly Key[] UpgradeKeys = [Key.D1, Key.D2, Key.D3];

    private readonly List<UpgradeUI> upgrades = [];
    private readonly PurchaseRepeat[] keyRepeat = new PurchaseRepeat[UpgradeKeys.Length + 1];
    private PurchaseRepeat buttonRepeat;
    private UiButton? heldButton;
    private Action? heldPurchase;
    private bool repeatedThisHold;

    protected override void OnStart() => PurchasePanels.Upgrades(World, upgrades);

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (ModalWindows.AnyOpen(World))
        {
            for (int i = 0; i < keyRepeat.Length; i++)
            {
                keyRepeat[i].End();
            }

            ReleaseButton();
            return;
        }

        InputState input = World.Input;
        for (int i = 0; i < UpgradeKeys.Length; i++)
        {
            KeyPurchase(i, input.GetKeyDown(UpgradeKeys[i]), input.GetKey(UpgradeKeys[i]), dt);
        }

        bool baseDown = input.GetKeyDown(Key.D4) || input.GetKeyDown(Key.B);
        bool baseHeld = input.GetKey(Key.D4) || input.GetKey(Key.B);
        KeyPurchase(UpgradeKeys.Length, baseDown, baseHeld, dt);
        HeldButtons(dt);
    }

    private void KeyPurchase(int target, bool down, bool held, float dt)
    {
        ref PurchaseRepeat repeat = ref keyRepeat[target];
        if (down)
        {
            Buy(target);
            repeat.Begin();
            return;
        }

        if (!held)
        {
            repeat.End();
            return;
        }

        for (int n = repeat.Advance(dt); n > 0; n--)
        {
            Buy(target);
        }
    }

    /// <summary>One ordinary purchase: a stat upgrade by its place, or the current base.</summary>
    private void Buy(int target)
    {
        if (target < UpgradeKeys.Length)
        {
            if (target < upgrades.Count && upgrades[target].Exists)
            {
                upgrades[target].Upgrade();
            }

            return;
        }

        PurchasePanels.CurrentBase()?.UpgradeBase();
    }

    /// <summary>
    /// A press held on a panel's buy button repeats the purchase. The press's own purchase is its click on release,
    /// so once the hold has repeated, that click is held back (the button is not interactable until the release).
    /// </summary>
    private void HeldButtons(float dt)
    {
        if (heldButton is not null)
        {
            if (!heldButton.Exists || !heldButton.IsPressed)
            {
                ReleaseButton();
                return;
            }

            for (int n = buttonRepeat.Advance(dt); n > 0; n--)
            {
                heldButton.Interactable = false;
                repeatedThisHold = true;
                heldPurchase!();
            }

            return;
        }

        for (int i = 0; i < upgrades.Count; i++)
        {
            if (upgrades[i].Exists && upgrades[i].levelUpButton.IsPressed)
            {
                Hold(upgrades[i].levelUpButton, upgrades[i].Upgrade);
                return;
            }
        }

        VirusBaseContainer[]? slots = PurchasePanels.Slots();
        if (slots is null)
        {
            return;
        }

        for (int i = 0; i < slots.Length; i++)
        {
            BaseUI b = slots[i].baseUI;
            if (PurchasePanels.IsShown(b) && b.levelUpButton.IsPressed)
            {
                Hold(b.levelUpButton, b.UpgradeBase);
                return;
            }
        }
    }

    private void Hold(UiButton button, Action purchase)
    {
        heldButton = button;
        heldPurchase = purchase;
        repeatedThisHold = false;
        buttonRepeat.Begin();
    }

    private void ReleaseButton()
    {
        if (heldButton is not null && repeatedThisHold && heldButton.Exists)
        {
            heldButton.Interactable = true;
        }

        heldButton = null;
        heldPurchase = null;
        repeatedThisHold = false;
        buttonRepeat.End();
    }
}
