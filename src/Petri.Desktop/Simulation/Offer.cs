using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>Something the shop offers: a stat upgrade or a base level, with its price and the button that buys it.</summary>
internal sealed record Offer(string What, double Price, UiButton Button, UpgradeType? Upgrade, int Level);
