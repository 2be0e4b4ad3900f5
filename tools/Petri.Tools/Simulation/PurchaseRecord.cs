using System.Text.Json.Serialization;

namespace Petri.Desktop.Simulation;

/// <summary>
/// One level bought, seen as the level of an upgrade or a base rising between two frames.
/// </summary>
/// <param name="Kind">"SpawnRate", "Profit", "Drone", or the base's name ("Base 3").</param>
/// <param name="Price">What the level cost: the price equation at the level it was bought from.</param>
/// <param name="Level">The level reached.</param>
/// <param name="Worth">
/// The income it adds over the income before (see <see cref="PurchaseWorth"/>); null for a base level or a drone,
/// whose worth in income no equation gives.
/// </param>
public sealed record PurchaseRecord(double PlayedSeconds, double CalendarSeconds, string Kind, double Price, int Level, int Session, double? Worth)
{
    /// <summary>The group the plots draw it in: the upgrade, or "Base" for any base.</summary>
    [JsonIgnore]
    public string Group => Kind is "SpawnRate" or "Profit" or "Drone" ? Kind : "Base";
}
