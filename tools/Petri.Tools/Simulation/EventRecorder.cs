namespace Petri.Desktop.Simulation;

/// <summary>
/// Watches a balance run's game without touching it: every change of the balance (the one event the game raises
/// for each income and each spend), the reward windows closing, and the levels of the upgrades and bases from one
/// frame to the next. From these it keeps the purchases, the income earned (rewards apart), the level and offline
/// rewards paid, and what each return offered.
/// </summary>
internal sealed class EventRecorder
{
    /// <summary>Seconds of play the income "of the moment" is measured over.</summary>
    public const double IncomeWindow = 60;

    private readonly Func<double> calendar;
    private readonly Queue<(double Time, double Earned)> window = new();
    private readonly List<int> upgradeLevels = [];
    private readonly List<int> baseLevels = [];
    private GameEventsManager? events;
    private RewardWindow? levelWindow;
    private RewardWindow? offlineWindow;
    private bool levelOpen;
    private bool offlineOpen;
    private double lastBalance;
    private double now;
    private int session;
    private double away;
    private bool returning;

    public EventRecorder(Func<double> calendar) => this.calendar = calendar;

    public List<PurchaseRecord> Purchases { get; } = [];

    public List<LevelRewardRecord> LevelRewards { get; } = [];

    public List<OfflineRewardRecord> OfflineRewards { get; } = [];

    public List<ReturnRecord> Returns { get; } = [];

    /// <summary>Played seconds of the first coin earned (rewards apart), or null.</summary>
    public double? FirstIncome { get; private set; }

    /// <summary>Played seconds of the first level-up (the level rising, before its reward is claimed), or null.</summary>
    public double? FirstLevelUp { get; private set; }

    /// <summary>Every coin earned so far, rewards not counted.</summary>
    public double Earned { get; private set; }

    /// <summary>
    /// Starts watching a freshly started game. <paramref name="awaySeconds"/> is the calendar time since the last
    /// save, for a start that is a return (null on the first start of a save).
    /// </summary>
    public void Begin(int sessionIndex, double played, double? awaySeconds)
    {
        session = sessionIndex;
        now = played;
        returning = awaySeconds is not null;
        away = awaySeconds ?? 0;
        UIManager ui = UIManager.Active;
        levelWindow = ui.levelUpRewardRoot?.Get<RewardWindow>();
        offlineWindow = ui.offlineRewardRoot?.Get<RewardWindow>();
        levelOpen = levelWindow?.IsOpen ?? false;
        offlineOpen = offlineWindow?.IsOpen ?? false;
        lastBalance = PlayerCurrencyManager.Active.PlayerBalance.ToDouble();
        events = GameEventsManager.Active;
        events.OnBalanceChanged += OnBalanceChanged;
        Levels(upgradeLevels, baseLevels);
    }

    /// <summary>Stops watching (after the game ended: its last save and the windows it closed are in).</summary>
    public void End()
    {
        if (events is not null)
        {
            events.OnBalanceChanged -= OnBalanceChanged;
            events = null;
        }
    }

    /// <summary>Before a frame: the played time its events are stamped with (the end of the frame).</summary>
    public void BeforeFrame(double frameEnd)
    {
        now = frameEnd;
        levelOpen |= levelWindow?.IsOpen ?? false;
        offlineOpen |= offlineWindow?.IsOpen ?? false;
    }

    /// <summary>After a frame: the first level-up, the levels bought in it, and the income window moved on.</summary>
    public void AfterFrame()
    {
        if (FirstLevelUp is null && GameManager.Active.currentPlayerLevel > 1)
        {
            FirstLevelUp = now;
        }

        IReadOnlyList<StatUpgradeData> upgrades = UpgradeManager.Active.upgradeDatabase;
        for (int i = 0; i < upgrades.Count && i < upgradeLevels.Count; i++)
        {
            StatUpgradeData u = upgrades[i];
            for (int l = upgradeLevels[i]; l < u.currentLevel; l++)
            {
                Purchases.Add(new PurchaseRecord(now, calendar(), u.UpgradeType.ToString(), u.cost.GetValue(l), l + 1, session, PurchaseWorth.Of(u, l)));
            }

            upgradeLevels[i] = u.currentLevel;
        }

        IReadOnlyList<BaseData> bases = BaseManager.Active.BaseDatabase;
        for (int i = 0; i < bases.Count && i < baseLevels.Count; i++)
        {
            BaseData b = bases[i];
            for (int l = baseLevels[i]; l < b.currentLevel; l++)
            {
                Purchases.Add(new PurchaseRecord(now, calendar(), b.name, b.cost.GetValue(l), l + 1, session, null));
            }

            baseLevels[i] = b.currentLevel;
        }

        window.Enqueue((now, Earned));
        while (window.Count > 1 && window.Peek().Time < now - IncomeWindow)
        {
            window.Dequeue();
        }
    }

    /// <summary>Coins earned a second over the last <see cref="IncomeWindow"/> seconds of play (or what there was of them).</summary>
    public double IncomeNow()
    {
        if (window.Count == 0)
        {
            return 0;
        }

        (double t, double e) = window.Peek();
        double span = now - t;
        return span > 0 ? (Earned - e) / span : 0;
    }

    private void OnBalanceChanged()
    {
        double balance = PlayerCurrencyManager.Active.PlayerBalance.ToDouble();
        bool spent = balance < lastBalance;
        lastBalance = balance;
        if (spent)
        {
            return;
        }

        double amount = PlayerCurrencyManager.Active.Income.LastAdded.ToDouble();
        if (amount <= 0)
        {
            return;
        }

        // A window pays as it closes: it was open before and is no longer.
        if (levelOpen && levelWindow is { IsOpen: false })
        {
            levelOpen = false;
            LevelRewards.Add(new LevelRewardRecord(now, calendar(), amount, IncomeNow(), GameManager.Active.currentPlayerLevel, session));
            return;
        }

        if (offlineOpen && offlineWindow is { IsOpen: false })
        {
            offlineOpen = false;
            OfflineRewards.Add(new OfflineRewardRecord(now, calendar(), amount, away, IncomeNow(), session));
            if (returning)
            {
                Returns.Add(BestOnOffer(balance));
            }

            return;
        }

        FirstIncome ??= now;
        Earned += amount;
    }

    /// <summary>The upgrade level worth the most among those the balance covers.</summary>
    private ReturnRecord BestOnOffer(double balance)
    {
        double best = 0;
        string? kind = null;
        double price = 0;
        foreach (StatUpgradeData u in UpgradeManager.Active.upgradeDatabase)
        {
            double cost = u.cost.GetValue(u.currentLevel);
            if (cost <= balance && PurchaseWorth.Of(u, u.currentLevel) is double w && (kind is null || w > best))
            {
                best = w;
                kind = u.UpgradeType.ToString();
                price = cost;
            }
        }

        return new ReturnRecord(session, now, calendar(), balance, best, kind, price);
    }

    private static void Levels(List<int> upgrades, List<int> bases)
    {
        upgrades.Clear();
        upgrades.AddRange(UpgradeManager.Active.upgradeDatabase.Select(u => u.currentLevel));
        bases.Clear();
        bases.AddRange(BaseManager.Active.BaseDatabase.Select(b => b.currentLevel));
    }
}
