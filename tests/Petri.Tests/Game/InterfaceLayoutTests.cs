using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>
/// The interface as the scene builders lay it out, in a window of the reference size (one reference pixel is one
/// screen pixel): what holds what, what stands beside what, and what each text says. The fonts' own measures are
/// <see cref="Desktop.LayoutTests"/>' business; these are the boxes.
/// </summary>
[Collection("World")]
public sealed class InterfaceLayoutTests : IDisposable
{
    private readonly HeadlessHost host;

    public InterfaceLayoutTests()
    {
        // Two viruses cleared, so the bases' panels and the scroll bar show.
        host = GameHost.Create(Field.ClearedStore(2), boot: false);
        host.World.Screen.Width = (int)Hud.Width;
        host.World.Screen.Height = (int)Hud.Height;
        host.Boot();
        host.StepSeconds(1f);
    }

    public void Dispose() => host.Dispose();

    private static SceneObject HudCanvas => UIManager.Active.Owner;

    private static Box BoxOf(SceneObject o) => new(o.Get<UiElement>()!.ScreenRect);

    private static Box BoxOf(SceneComponent c) => BoxOf(c.Owner);

    private static SceneObject Child(SceneObject parent, string name) => parent.FindChild(name) ?? throw new InvalidOperationException($"no '{name}' under '{parent.Name}'");

    private List<UpgradeUI> Shop()
    {
        var panels = new List<UpgradeUI>();
        host.World.FindAll(panels);
        return [.. panels.OrderBy(p => BoxOf(p).Min.X)];
    }

    [Fact]
    public void Every_text_on_a_panel_or_button_stays_inside_it()
    {
        var texts = new List<UiText>();
        host.World.FindAll(texts, includeInactive: true);
        var checkedTexts = new List<string>();
        foreach (UiText t in texts)
        {
            // The gear's glyph box is raised a little above its button to centre the glyph's ink.
            if (t.Owner.Parent?.Get<UiImage>() is not UiImage holder || t.Owner.Name == "Gear")
            {
                continue;
            }

            Box box = BoxOf(t);
            Box outer = BoxOf(holder);
            Assert.True(outer.Contains(box), $"'{holder.Owner.Name}/{t.Owner.Name}' {box} runs out of {outer}");
            checkedTexts.Add(holder.Owner.Name + "/" + t.Owner.Name);
        }

        // The texts whose boxes are cut from their panels' sizes are among those checked.
        Assert.Contains("Hint Bacteria/Text", checkedTexts);
        Assert.Contains("Buy/Price", checkedTexts);
        Assert.Contains("Level Up/Price", checkedTexts);
        Assert.Contains("Card/Title", checkedTexts);
        Assert.Contains("Card/Level", checkedTexts);
    }

    [Fact]
    public void The_virus_health_text_sits_on_its_plate_with_the_bar_under_it()
    {
        VirusUI health = Field.Slot(2).virusUI;
        Box plate = BoxOf(Child(health.Owner, "Health Plate"));
        Box text = BoxOf(health.costText);
        Assert.True(plate.Contains(text), $"{text} in {plate}");
        Assert.Equal(plate.Centre.X, text.Centre.X, 2);
        Assert.Equal(plate.Centre.Y, text.Centre.Y, 2);

        // The plate is a capsule: its corners are rounded by half its height.
        UiImage plateImage = Child(health.Owner, "Health Plate").Get<UiImage>()!;
        Assert.Equal(plateImage.Owner.Get<UiElement>()!.Size.Y * 0.5f, plateImage.CornerRadius);

        // The health bar sits under the virus, above its number, and its fill shrinks sideways inside the track.
        Box bar = BoxOf(health.healthBar!);
        Assert.True(bar.Min.Y >= plate.Max.Y - 0.5f, $"bar {bar} over the plate {plate}");
        Assert.True(bar.Min.Y < Cam(host).WorldToScreenPoint(Field.VirusPosition(2)).Y);
        Assert.True(bar.Contains(BoxOf(health.healthFill!)));
        Assert.Equal(ImageFill.Horizontal, health.healthFill!.Fill);
    }

    private static Camera Cam(HeadlessHost h) => h.World.MainCamera!;

    [Fact]
    public void The_base_panel_shows_its_label_and_level_on_the_left_and_the_buy_button_on_the_right()
    {
        BaseUI panel = Field.Slot(0).baseUI;
        SceneObject canvas = panel.Owner;
        Box rim = BoxOf(panel.backgroundImage);
        Box glass = BoxOf(Child(canvas, "Glass"));
        Box label = BoxOf(panel.collectingText);
        Box level = BoxOf(panel.levelText);
        Box button = BoxOf(panel.levelUpButton);
        Box price = BoxOf(panel.costText);

        // The state colour shows as a rim of even width around the dark glass.
        Assert.True(rim.Contains(glass));
        Assert.Equal(glass.Min.X - rim.Min.X, rim.Max.X - glass.Max.X, 2);
        Assert.Equal(glass.Min.Y - rim.Min.Y, rim.Max.Y - glass.Max.Y, 2);
        Assert.True(glass.Min.X - rim.Min.X > 1f);

        foreach ((string name, Box b) in new[] { ("label", label), ("level", level), ("button", button) })
        {
            Assert.True(glass.Contains(b), $"{name} {b} runs out of the panel {glass}");
        }

        Assert.True(button.Contains(price));
        Assert.True(label.Max.X <= button.Min.X && level.Max.X <= button.Min.X, $"{label} / {level} run into the button {button}");
        Assert.True(label.Min.Y >= level.Max.Y - 0.5f, $"the label {label} is not above the level {level}");
        Assert.Equal(label.Min.X, level.Min.X, 2);
        Assert.Equal(TextAlign.Left, panel.collectingText.Align);
        Assert.Equal(TextAlign.Left, panel.levelText.Align);

        // The button is centred in the panel's height, nearer its right edge than the label is to the left one.
        Assert.Equal(rim.Centre.Y, button.Centre.Y, 2);
        Assert.True(rim.Max.X - button.Max.X <= label.Min.X - rim.Min.X + 0.5f);

        // Its image is the state sprite in the sprite's own colours.
        Assert.Equal(Color.White, panel.levelUpButton.Get<UiImage>()!.Color);
    }

    [Fact]
    public void The_shop_s_cards_stand_side_by_side_along_the_bottom_and_each_holds_its_title_icon_level_and_price()
    {
        List<UpgradeUI> shop = Shop();
        Assert.Equal(new[] { UpgradeType.SpawnRate, UpgradeType.Profit, UpgradeType.Drone }, shop.Select(p => p.thisUpgrade.UpgradeType));
        Box[] rims = [.. shop.Select(p => BoxOf(p.backgroundImage))];
        Box[] cards = [.. shop.Select(p => BoxOf(Child(p.Owner, "Card")))];

        // Equal cards at one height, an equal margin at both sides of the window and equal gaps between them (the
        // rims of two neighbours may meet in the gap).
        float margin = rims[0].Min.X;
        Assert.True(margin > 0f);
        Assert.Equal(margin, Hud.Width - rims[^1].Max.X, 2);
        Assert.True(rims[0].Min.Y >= 0f);
        for (int i = 0; i < rims.Length; i++)
        {
            Assert.Equal(rims[0].Size, rims[i].Size);
            Assert.Equal(rims[0].Min.Y, rims[i].Min.Y, 2);
            Assert.Equal(UpgradePanels.Top, rims[i].Max.Y, 2);
            if (i > 0)
            {
                float gap = cards[i].Min.X - cards[i - 1].Max.X;
                Assert.True(gap > 0f, $"cards {i - 1} and {i} overlap");
                Assert.Equal(cards[1].Min.X - cards[0].Max.X, cards[i].Min.X - cards[i - 1].Max.X, 2);
            }

            // The state colour shows as a rim of even width around the card.
            Box rim = rims[i];
            Box card = cards[i];
            float edge = card.Min.X - rim.Min.X;
            Assert.True(edge > 1f);
            Assert.Equal(edge, rim.Max.X - card.Max.X, 2);
            Assert.Equal(edge, card.Min.Y - rim.Min.Y, 2);
            Assert.Equal(edge, rim.Max.Y - card.Max.Y, 2);
        }

        foreach (UpgradeUI p in shop)
        {
            Box card = BoxOf(Child(p.Owner, "Card"));
            Box title = BoxOf(p.titleText);
            Box icon = BoxOf(Child(p.Owner, "Icon"));
            Box level = BoxOf(p.levelText);
            Box buy = BoxOf(p.levelUpButton);
            foreach ((string name, Box b) in new[] { ("title", title), ("icon", icon), ("level", level), ("buy", buy) })
            {
                Assert.True(card.Contains(b), $"{p.Owner.Name}: the {name} {b} runs out of its card {card}");
            }

            Assert.True(BoxOf(p.levelUpButton).Contains(BoxOf(p.costText)));
            Assert.True(icon.Max.X <= level.Min.X + 0.5f, $"{p.Owner.Name}: the icon {icon} runs into the level {level}");
            Assert.True(title.Min.Y >= MathF.Max(icon.Max.Y, level.Max.Y) - 0.5f, $"{p.Owner.Name}: the title is not above the icon and level");
            Assert.True(buy.Max.Y <= MathF.Min(icon.Min.Y, level.Min.Y) + 0.5f, $"{p.Owner.Name}: the buy button is not below the icon and level");
            Assert.Equal(icon.Centre.Y, level.Centre.Y, 2);
            Assert.Equal(card.Centre.X, buy.Centre.X, 2);
            Assert.Equal(card.Centre.X, title.Centre.X, 2);
            Assert.Equal(p.thisUpgrade.UpgradeType switch
            {
                UpgradeType.SpawnRate => "icon-spawn",
                UpgradeType.Profit => "icon-profit",
                _ => "icon-drone",
            }, Child(p.Owner, "Icon").Get<UiImage>()!.Sprite!.Name);
        }

        // Each card's title has a colour of its own while it is affordable, and the buy button turns from grey to green.
        Assert.All(shop, p => Assert.Equal("button-grey", p.containerImage.Sprite!.Name));
        Assert.Equal("button-grey", Field.Slot(0).baseUI.levelUpButton.Get<UiImage>()!.Sprite!.Name);
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(1e9));
        Assert.Equal(3, shop.Select(p => p.titleText.Color).Distinct().Count());
        Assert.All(shop, p => Assert.Equal("button-green", p.containerImage.Sprite!.Name));
        Assert.Equal("button-green", Field.Slot(0).baseUI.levelUpButton.Get<UiImage>()!.Sprite!.Name);
    }

    [Fact]
    public void Beyond_one_level_each_buy_button_holds_the_price_over_the_count_and_the_selector_stands_under_the_scroll_bar()
    {
        List<UpgradeUI> shop = Shop();
        host.World.Services.Preferences.BuyAmount = BuyAmount.Ten;
        host.Step();
        foreach (UpgradeUI p in shop)
        {
            Box buy = BoxOf(p.levelUpButton);
            Box price = BoxOf(p.costText);
            Box count = BoxOf(p.countText!);
            Assert.True(buy.Contains(price) && buy.Contains(count), $"{p.Owner.Name}: {price} / {count} run out of the button {buy}");
            Assert.True(count.Max.Y <= price.Min.Y + 0.5f, $"{p.Owner.Name}: the count {count} is not under the price {price}");
            Assert.Equal(buy.Centre.X, count.Centre.X, 2);
            Assert.Equal("\u00D710", p.countText!.Text);
        }

        // At ×1 the price stands alone in the middle of the button, as it always did.
        host.World.Services.Preferences.BuyAmount = BuyAmount.One;
        host.Step();
        Assert.All(shop, p => Assert.Equal(BoxOf(p.levelUpButton).Centre, BoxOf(p.costText).Centre));
        Assert.All(shop, p => Assert.Equal("", p.countText!.Text));

        // The selector: in the scroll bar's column, under it, above the shop and clear of the hint band over it.
        BuyAmountSelector selector = host.World.FindFirst<BuyAmountSelector>()!;
        Box box = BoxOf(selector.button);
        Box bar = BoxOf(ScrollBar().scrollBarRoot);
        Box hint = BoxOf(Onboarding.Active.OnboardingVirus!);
        Assert.True(BoxOf(selector.button).Contains(BoxOf(selector.label)));
        Assert.Equal(bar.Centre.X, box.Centre.X, 2);
        Assert.True(box.Max.Y <= bar.Min.Y && box.Min.Y >= hint.Max.Y && box.Max.X <= Hud.Width, $"the selector {box}, the bar {bar}, the hint {hint}");
    }

    [Fact]
    public void The_play_field_runs_from_the_top_of_the_shop_to_the_bottom_of_the_level_up_control_across_the_window()
    {
        (Vector2 min, Vector2 max) = UiSystem.For(host.World).WorldViewportRect!.Value;
        Assert.Equal(Shop()[0].backgroundImage.Owner.Get<UiElement>()!.ScreenRect.Max.Y, min.Y, 2);

        // The field's top stays a little under the LEVEL UP control, which pulses a little beyond its box, so a panel
        // at the top of the field never touches it.
        float levelUpBottom = BoxOf(UIManager.Active.playerLevelUpButton).Min.Y;
        Assert.InRange(max.Y, levelUpBottom - 16f, levelUpBottom - 4f);
        Assert.True(min.X <= 0f && max.X >= Hud.Width);
    }

    [Fact]
    public void The_header_stacks_the_level_over_its_bar_on_the_level_card_with_the_level_up_control_below()
    {
        UIManager ui = UIManager.Active;
        Box card = BoxOf(Child(HudCanvas, "Level Card"));
        Box level = BoxOf(ui.playerLevel);
        Box bar = BoxOf(Child(HudCanvas, "Level Bar"));
        Box balance = BoxOf(ui.coinBalanceRoot);
        Box levelUp = BoxOf(ui.playerLevelUpButton);
        Assert.True(card.Contains(level) && card.Contains(bar));
        Assert.True(level.Min.Y >= bar.Max.Y);
        Assert.True(balance.Min.Y >= card.Max.Y, "the balance is not above the level card");
        Assert.True(levelUp.Max.Y <= card.Min.Y, "LEVEL UP is not below the level card");
        Assert.Equal(bar.Size, BoxOf(ui.playerBarFill).Size);
        Assert.Equal(ImageFill.Horizontal, ui.playerBarFill.Fill);

        // The balance's neighbours: the income figure right-aligned against its left side, the gear and the haptics
        // switch to its right, in one row.
        Box income = BoxOf(Child(HudCanvas, "Income Text"));
        Box gear = BoxOf(Child(HudCanvas, "Settings"));
        Box haptics = BoxOf(ui.hapticsButton_statusOn!);
        Assert.Equal(TextAlign.Right, Child(HudCanvas, "Income Text").Get<UiText>()!.Align);
        Assert.True(Child(HudCanvas, "Income Text").Get<UiText>()!.Bold);
        string rate = Child(HudCanvas, "Income Text").Get<UiText>()!.Text;
        Assert.True(rate.Length == 0 || (rate.StartsWith('+') && rate.EndsWith("/s", StringComparison.Ordinal)), $"the income reads \"{rate}\"");
        Assert.True(income.Max.X <= balance.Min.X && balance.Max.X <= gear.Min.X && gear.Max.X <= haptics.Min.X);
        Assert.True(haptics.Max.X <= Hud.Width && income.Min.X >= 0f);
        foreach (Box b in new[] { income, gear, haptics })
        {
            Assert.Equal(balance.Centre.Y, b.Centre.Y, 2);
        }

        Assert.Equal(BoxOf(ui.hapticsButton_statusOn!), BoxOf(ui.hapticsButton_statusOff!));
        Assert.Equal("icon-vibrate-on", ui.hapticsButton_statusOn!.Get<UiImage>()!.Sprite!.Name);
        Assert.Equal("icon-vibrate-off", ui.hapticsButton_statusOff!.Get<UiImage>()!.Sprite!.Name);
    }

    [Fact]
    public void The_header_card_holds_the_level_on_its_left_and_the_virus_counter_on_its_right_each_over_its_bar()
    {
        UIManager ui = UIManager.Active;
        Box card = BoxOf(Child(HudCanvas, "Level Card"));
        Box level = BoxOf(ui.playerLevel);
        Box levelBar = BoxOf(Child(HudCanvas, "Level Bar"));
        Box divider = BoxOf(Child(HudCanvas, "Header Divider"));
        VirusCounter counter = host.World.FindFirst<VirusCounter>()!;
        Box count = BoxOf(counter.text);
        Box rosterBar = BoxOf(Child(HudCanvas, "Roster Bar"));
        foreach (Box b in new[] { level, levelBar, divider, count, rosterBar })
        {
            Assert.True(card.Contains(b), $"{b} runs out of the card {card}");
        }

        Assert.True(MathF.Max(level.Max.X, levelBar.Max.X) <= divider.Min.X && divider.Max.X <= MathF.Min(count.Min.X, rosterBar.Min.X),
            $"level {level} / {levelBar}, divider {divider}, counter {count} / {rosterBar}");
        Assert.Equal(level.Centre.Y, count.Centre.Y, 2);
        Assert.Equal(levelBar.Centre.Y, rosterBar.Centre.Y, 2);
        Assert.Equal(levelBar.Size.Y, rosterBar.Size.Y, 2);
        Assert.Equal(rosterBar.Size, BoxOf(counter.rosterFill!).Size);
        Assert.Equal(ImageFill.Horizontal, counter.rosterFill!.Fill);
        Assert.Equal("Virus 3 of " + VirusManager.Active.VirusDatabase.Count, counter.text.Text);
    }

    /// <summary>
    /// The HUD's boxes, the field controls (the scroll bar and the arrow to the next virus) and a clear's banner in its
    /// two places stand apart: no two overlap.
    /// </summary>
    [Fact]
    public void No_two_boxes_of_the_HUD_the_field_controls_and_the_clear_banner_overlap()
    {
        UIManager ui = UIManager.Active;
        NextVirusPointer pointer = host.World.FindFirst<NextVirusPointer>()!;
        ClearCelebration celebration = ClearCelebration.In(host.World)!;
        var boxes = new List<(string Name, Box Box)>
        {
            ("income", BoxOf(Child(HudCanvas, "Income Text"))),
            ("balance", BoxOf(ui.coinBalanceRoot)),
            ("settings", BoxOf(Child(HudCanvas, "Settings"))),
            ("haptics", BoxOf(ui.hapticsButton_statusOn!)),
            ("header card", BoxOf(Child(HudCanvas, "Level Card"))),
            ("level up", BoxOf(ui.playerLevelUpButton)),
            ("scroll bar", BoxOf(ScrollBar().scrollBarRoot)),
            ("next virus arrow", BoxOf(pointer.Owner)),
            ("hint", BoxOf(Onboarding.Active.OnboardingBase!)),
        };
        // The shop as a whole (the rims of two neighbouring cards may meet).
        Box[] shop = [.. Shop().Select(p => BoxOf(p.backgroundImage))];
        boxes.Add(("shop", new Box(shop.Aggregate(shop[0].Min, (m, b) => Vector2.Min(m, b.Min)), shop.Aggregate(shop[0].Max, (m, b) => Vector2.Max(m, b.Max)))));

        // The banner at each of its places, at the top and the bottom of its climb.
        foreach ((string name, Vector2 place) in new[] { ("high", ProgressHud.BannerHigh), ("low", ProgressHud.BannerLow) })
        {
            foreach (float rise in new[] { -10f, 30f })
            {
                celebration.banner.LocalPosition = new Vector3(place.X, place.Y + rise, 0f);
                boxes.Add(($"banner {name} {rise}", BoxOf(celebration.banner)));
            }
        }

        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(new Box(Vector2.Zero, new Vector2(Hud.Width, Hud.Height)).Contains(boxes[i].Box), $"the {boxes[i].Name} {boxes[i].Box} runs out of the window");
            for (int j = i + 1; j < boxes.Count; j++)
            {
                bool sameBanner = boxes[i].Name.StartsWith("banner", StringComparison.Ordinal) && boxes[j].Name.StartsWith("banner", StringComparison.Ordinal);
                Assert.False(!sameBanner && boxes[i].Box.Overlaps(boxes[j].Box), $"the {boxes[i].Name} {boxes[i].Box} and the {boxes[j].Name} {boxes[j].Box} overlap");
            }
        }
    }

    [Fact]
    public void The_settings_rows_keep_their_labels_left_of_their_values_and_no_two_buttons_overlap()
    {
        SettingsPanel settings = SettingsPanel.Active!;
        settings.Open();
        host.Step();
        SceneObject card = Child(settings.root, "Card");
        Box cardBox = BoxOf(card);
        var buttons = new List<UiButton>();
        card.GetAllInChildren(buttons);
        // The questions are windows of their own over the card: their answers may stand where rows are under them.
        buttons.RemoveAll(b => IsUnder(b.Owner, settings.confirmRoot) || IsUnder(b.Owner, settings.importConfirmRoot!) || IsUnder(b.Owner, settings.statisticsPage!.Owner));
        Assert.True(buttons.Count >= 8);
        for (int i = 0; i < buttons.Count; i++)
        {
            Box a = BoxOf(buttons[i]);
            Assert.True(cardBox.Contains(a), $"'{buttons[i].Owner.Name}' {a} runs out of the card");
            for (int j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(a.Overlaps(BoxOf(buttons[j])), $"'{buttons[i].Owner.Name}' and '{buttons[j].Owner.Name}' overlap");
            }
        }

        // The volume figure stands between its - and + buttons.
        Box down = BoxOf(Child(card, "Volume Down"));
        Box up = BoxOf(Child(card, "Volume Up"));
        Box volume = BoxOf(settings.volumeText);
        Assert.True(down.Max.X <= volume.Min.X && volume.Max.X <= up.Min.X, $"{down} {volume} {up}");
        Assert.Equal(volume.Centre.X - down.Centre.X, up.Centre.X - volume.Centre.X, 2);

        foreach (string row in new[] { "Volume", "Music", "Sound effects", "Sound", "Vibration", "Numbers", "Frame rate", "Low power" })
        {
            Box label = BoxOf(Child(card, row + " Label"));
            Assert.True(label.Max.X <= down.Min.X, $"the label '{row}' runs into the values");
            Assert.Equal(TextAlign.Left, Child(card, row + " Label").Get<UiText>()!.Align);
        }

        // The questions cover the whole card, so nothing of the card shows beside their answers.
        Assert.Equal(cardBox, BoxOf(settings.confirmRoot));
        Assert.Equal(cardBox, BoxOf(settings.importConfirmRoot!));
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The words on the interface: on the HUD (H), the reward windows (W) and the settings (S).</summary>
    public static TheoryData<string, string, string, bool> Words => new()
    {
        { "H", "Level Up", "LEVEL UP!", true },
        { "H", "Gear", "\u2699", false },
        { "W", "Level Reward/Title", "LEVEL UP!", true },
        { "W", "Level Reward/Subtitle", "Your reward", false },
        { "W", "Level Reward/Claim", "CLAIM", true },
        { "W", "Level Reward/Close", "X", true },
        { "W", "Offline Reward/Title", "WELCOME BACK", true },
        { "W", "Offline Reward/Subtitle", "While you were away", false },
        { "W", "Offline Reward/Claim", "CLAIM", true },
        { "S", "Card/Title", "SETTINGS", true },
        { "S", "Card/Close", "X", true },
        { "S", "Volume Label", "Volume", true },
        { "S", "Sound Label", "Sound", true },
        { "S", "Music Label", "Music", true },
        { "S", "Sound effects Label", "Sound effects", true },
        { "S", "Vibration Label", "Vibration", true },
        { "S", "Numbers Label", "Numbers", true },
        { "S", "Frame rate Label", "Frame rate", true },
        { "S", "Volume Down", "-", true },
        { "S", "Volume Up", "+", true },
        { "S", "Reset", "Reset all progress", true },
        { "S", "Confirm Reset/Question", "Erase all progress?", true },
        { "S", "Confirm Reset/Warning", "Coins, levels, bases, drones, strains, cultures and statistics all start over. A backup of this game is kept first, in the data folder.", false },
        { "S", "Erase", "Erase", true },
        { "S", "Keep", "Keep", true },
        { "S", "Card/Statistics", "Stats", true },
        { "S", "Statistics Page/Title", "STATISTICS", true },
        { "S", "Statistics Page/Back", "Back", true },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Each_control_and_title_says_what_it_is(string where, string path, string text, bool bold)
    {
        SceneObject root = where switch
        {
            "H" => HudCanvas,
            "W" => UIManager.Active.levelUpRewardRoot!.Parent!,
            _ => SettingsPanel.Active!.root,
        };
        SceneObject o = root;
        foreach (string part in path.Split('/'))
        {
            o = Child(o, part);
        }

        UiText shown = o.Get<UiText>() ?? o.GetInChildren<UiText>(includeInactive: true)!;
        Assert.Equal(text, shown.Text);
        Assert.Equal(bold, shown.Bold);
        Assert.True(shown.FontSize >= Hud.MinFontSize);
    }

    /// <summary>Texts that carry a figure or a name the player reads at a glance.</summary>
    private static readonly Dictionary<string, Func<UiText>> Figures = new()
    {
        ["balance"] = () => UIManager.Active.totalBalanceText,
        ["level"] = () => UIManager.Active.playerLevel,
        ["level reward"] = () => UIManager.Active.rewardText!,
        ["offline reward"] = () => UIManager.Active.offlinerewardText!,
        ["hint"] = () => Child(Onboarding.Active.OnboardingVirus!, "Text").Get<UiText>()!,
        ["tooltip title"] = () => Tooltip().title!,
        ["tooltip effect"] = () => Tooltip().effect!,
        ["virus health"] = () => Field.Slot(2).virusUI.costText,
        ["base label"] = () => Field.Slot(0).baseUI.collectingText,
        ["base level"] = () => Field.Slot(0).baseUI.levelText,
        ["base price"] = () => Field.Slot(0).baseUI.costText,
        ["upgrade title"] = () => FirstUpgrade().titleText,
        ["upgrade level"] = () => FirstUpgrade().levelText,
        ["upgrade price"] = () => FirstUpgrade().costText,
        ["upgrade count"] = () => FirstUpgrade().countText!,
        ["buy amount"] = () => UIManager.Active.World.FindFirst<BuyAmountSelector>()!.label,
        ["slot number"] = () => ScrollBar().virusIndexText!,
        ["virus counter"] = () => UIManager.Active.World.FindFirst<VirusCounter>()!.text,
        ["clear banner"] = () => ClearCelebration.In(UIManager.Active.World)!.title,
        ["next virus number"] = () => UIManager.Active.World.FindFirst<NextVirusPointer>()!.numberText,
        ["settings volume"] = () => SettingsPanel.Active!.volumeText!,
        ["settings value"] = () => SettingsPanel.Active!.frameRateText!,
    };

    private static PurchaseTooltip Tooltip()
    {
        var tips = new List<PurchaseTooltip>();
        UIManager.Active.World.FindAll(tips, includeInactive: true);
        return tips.Single();
    }

    private static UpgradeUI FirstUpgrade()
    {
        var panels = new List<UpgradeUI>();
        UIManager.Active.World.FindAll(panels);
        return panels.First(p => p.thisUpgrade.UpgradeType == UpgradeType.SpawnRate);
    }

    private static InGameUiManager ScrollBar()
    {
        var bars = new List<InGameUiManager>();
        UIManager.Active.World.FindAll(bars);
        return bars.Single();
    }

    [Theory]
    [InlineData("balance")]
    [InlineData("level")]
    [InlineData("level reward")]
    [InlineData("offline reward")]
    [InlineData("hint")]
    [InlineData("tooltip title")]
    [InlineData("tooltip effect")]
    [InlineData("virus health")]
    [InlineData("base label")]
    [InlineData("base level")]
    [InlineData("base price")]
    [InlineData("upgrade title")]
    [InlineData("upgrade level")]
    [InlineData("upgrade price")]
    [InlineData("upgrade count")]
    [InlineData("buy amount")]
    [InlineData("slot number")]
    [InlineData("virus counter")]
    [InlineData("clear banner")]
    [InlineData("next virus number")]
    [InlineData("settings volume")]
    [InlineData("settings value")]
    public void Figures_names_and_hints_are_set_in_bold(string which)
    {
        UiText text = Figures[which]();
        Assert.True(text.Bold, $"the {which} is not bold");
        bool inField = text.Owner.GetInParents<Canvas>()!.WorldSpace;
        Assert.True(text.FontSize >= (inField ? PlayScene.MinPanelFontSize : Hud.MinFontSize), $"the {which} is set at {text.FontSize}");
    }

    [Fact]
    public void The_reward_windows_answer_their_keys_and_their_claim_button_sways()
    {
        // The claim button sways by some pixels, slowly, to draw the eye.
        UIManager.Active.ToggleOfflineRewardWindow(5);
        SceneObject claimButton = Child(UIManager.Active.offlineRewardRoot!, "Claim");
        Vector3 rest = claimButton.LocalPosition;
        float reach = 0f;
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            reach = MathF.Max(reach, Vector3.Distance(rest, claimButton.LocalPosition));
        }

        Assert.InRange(reach, 5f, 40f);
        Assert.True(Child(UIManager.Active.offlineRewardRoot!, "Away").Get<UiText>()!.Bold);

        foreach (SceneObject window in new[] { UIManager.Active.levelUpRewardRoot!, UIManager.Active.offlineRewardRoot! })
        {
            Assert.Equal(new[] { Key.Enter, Key.Space }, Child(window, "Claim").Get<UiButton>()!.Keys);
            Assert.Equal(new[] { Key.Escape }, Child(window, "Close").Get<UiButton>()!.Keys);
            // The cross sits in the window's top right corner, the claim button under the amount.
            Box face = BoxOf(Child(window, "Window"));
            Box close = BoxOf(Child(window, "Close"));
            Box claim = BoxOf(Child(window, "Claim"));
            Box amount = BoxOf(Child(window, "Amount"));
            Assert.True(face.Contains(close) && face.Contains(claim) && face.Contains(amount));
            Assert.True(close.Min.X > face.Centre.X && close.Min.Y > face.Centre.Y);
            Assert.True(claim.Max.Y <= amount.Min.Y);
        }
    }

    [Fact]
    public void The_level_up_control_breathes_a_few_percent_about_once_a_second()
    {
        SceneObject pulse = UIManager.Active.playerLevelUpButton.Parent!;
        float least = float.MaxValue;
        float most = 0f;
        int peaks = 0;
        float before = pulse.LocalScale.X;
        bool rising = false;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            float now = pulse.LocalScale.X;
            if (rising && now < before)
            {
                peaks++;
            }

            // A frame that holds still at a turn (the scale rounds to the same float) keeps the direction it had.
            if (now != before)
            {
                rising = now > before;
            }

            before = now;
            least = MathF.Min(least, now);
            most = MathF.Max(most, now);
        }

        Assert.InRange(least, 0.99f, 1.01f);
        Assert.InRange(most, 1.03f, 1.15f);
        Assert.InRange(peaks, 2, 5);
    }

    private void Click(SceneObject o)
    {
        Vector2 at = BoxOf(o).Centre;
        host.FingerDown(at);
        host.Step();
        host.FingerUp(at);
        host.Step();
    }

    [Fact]
    public void The_haptics_switch_and_the_scroll_arrows_each_do_their_own_thing_when_clicked()
    {
        UIManager ui = UIManager.Active;
        var haptics = (RecordingHaptics)host.World.Haptics;
        Click(ui.hapticsButton_statusOn!.Owner);
        Assert.False(host.World.Haptics.Enabled);
        Assert.True(ui.hapticsButton_statusOff!.Owner.ActiveSelf);
        Assert.False(ui.hapticsButton_statusOn.Owner.ActiveSelf);
        Click(ui.hapticsButton_statusOff.Owner);
        Assert.True(host.World.Haptics.Enabled);
        Assert.True(ui.hapticsButton_statusOn.Owner.ActiveSelf);

        var bars = new List<InGameUiManager>();
        host.World.FindAll(bars);
        SceneObject bar = bars.Single().scrollBarRoot;
        Assert.True(bar.ActiveInHierarchy);
        Assert.Equal("arrow-up", Child(bar, "Up").Get<UiImage>()!.Sprite!.Name);
        Assert.Equal("arrow-down", Child(bar, "Down").Get<UiImage>()!.Sprite!.Name);
        Assert.True(BoxOf(Child(bar, "Up")).Min.Y > BoxOf(Child(bar, "Down")).Max.Y);
        int light = haptics.Count(HapticKind.LightImpact);
        int at = CameraCollector.Active.scrollIndex;
        Click(Child(bar, "Down"));
        Assert.Equal(at - 1, CameraCollector.Active.scrollIndex);
        Click(Child(bar, "Up"));
        Assert.Equal(at, CameraCollector.Active.scrollIndex);
        Assert.Equal(light + 2, haptics.Count(HapticKind.LightImpact));
    }

    [Fact]
    public void The_hints_and_the_virus_health_do_not_stop_a_sweep_but_the_controls_do()
    {
        UiSystem system = UiSystem.For(host.World);
        Onboarding.Active.OnboardingBacteria!.SetActive(true);
        VirusUI health = Field.Slot(2).virusUI;
        health.healthBar!.SetActive(true);
        host.Step();
        SceneObject tooltip = Tooltip().panel!;
        tooltip.SetActive(true);
        foreach (SceneObject o in new[] { Onboarding.Active.OnboardingBacteria!, Child(health.Owner, "Health Plate"), health.healthBar!, tooltip })
        {
            Assert.False(system.IsOverInterface(BoxOf(o).Centre), $"'{o.Name}' stops a sweep");
        }

        // The base panel in view (the one under the current virus) is a control surface too, label and all.
        BaseUI basePanel = Field.Slot(1).baseUI;
        Assert.True(system.InWorldViewport(BoxOf(basePanel.collectingText).Centre), "the base panel under the virus is out of view");
        foreach (SceneObject o in new[] { UIManager.Active.coinBalanceRoot, Shop()[1].Owner, Child(HudCanvas, "Settings"), basePanel.levelUpButton.Owner, basePanel.collectingText.Owner })
        {
            Assert.True(system.IsOverInterface(BoxOf(o).Centre), $"'{o.Name}' lets a sweep through");
        }
    }

    [Fact]
    public void The_tooltip_draws_over_the_HUD_the_settings_over_the_tooltip_and_the_reward_windows_over_everything()
    {
        int Order(SceneObject o) => o.GetInParents<Canvas>()!.SortOrder;
        var tips = new List<PurchaseTooltip>();
        host.World.FindAll(tips, includeInactive: true);
        int hud = Order(HudCanvas);
        int tooltip = Order(tips.Single().Owner);
        int settings = Order(SettingsPanel.Active!.root);
        int windows = Order(UIManager.Active.levelUpRewardRoot!);
        Assert.True(hud < tooltip && tooltip < settings && settings < windows, $"HUD {hud}, tooltip {tooltip}, settings {settings}, windows {windows}");
    }

    [Fact]
    public void While_the_reset_question_shows_only_its_two_answers_answer_a_click()
    {
        SettingsPanel settings = SettingsPanel.Active!;
        PlayerPreferences prefs = host.World.Services.Preferences;
        settings.Open();
        host.Step();
        settings.AskReset();
        host.Step();
        SceneObject card = Child(settings.root, "Card");

        // The rows lie under the question: a click there changes nothing.
        bool muted = prefs.Muted;
        Click(Child(card, "Sound"));
        Click(Child(card, "Close"));
        Assert.Equal(muted, prefs.Muted);
        Assert.True(settings.IsOpen && settings.IsConfirmingReset);

        Click(Child(settings.confirmRoot, "Keep"));
        Assert.True(settings.IsOpen);
        Assert.False(settings.IsConfirmingReset);
    }

    /// <summary>A screen rectangle.</summary>
    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public Box((Vector2 Min, Vector2 Max) r)
            : this(r.Min, r.Max)
        {
        }

        public Vector2 Centre => (Min + Max) * 0.5f;

        public Vector2 Size => Max - Min;

        public bool Contains(Box o) =>
            o.Min.X >= Min.X - 0.5f && o.Min.Y >= Min.Y - 0.5f && o.Max.X <= Max.X + 0.5f && o.Max.Y <= Max.Y + 0.5f;

        public bool Overlaps(Box o) =>
            MathF.Min(Max.X, o.Max.X) - MathF.Max(Min.X, o.Min.X) > 0.5f && MathF.Min(Max.Y, o.Max.Y) - MathF.Max(Min.Y, o.Min.Y) > 0.5f;

        public override string ToString() => $"{Min.X:F0},{Min.Y:F0}..{Max.X:F0},{Max.Y:F0}";
    }
}
