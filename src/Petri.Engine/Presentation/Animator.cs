namespace Petri.Engine;

/// <summary>
/// A tiny animator: named triggers start a short canned animation that the backend plays on the object's drawing
/// (a pop for "InitAnim"). It changes no transform, so game logic never depends on it.
/// </summary>
public sealed class Animator : SceneComponent
{
    public string? LastTrigger { get; private set; }

    /// <summary>Game time at which the last trigger fired.</summary>
    public double TriggeredAt { get; private set; } = double.NegativeInfinity;

    public int TriggerCount { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggeredAt = World.Clock.Time;
        TriggerCount++;
    }
}
