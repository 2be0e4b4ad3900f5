namespace Petri.Desktop.Simulation;

/// <summary>Who plays a balance run.</summary>
public enum PlayerKind
{
    /// <summary>The automatic player of <see cref="AutoPlayer"/>: plays without a break, perfectly and fast.</summary>
    Active,

    /// <summary>The <see cref="HumanPlayer"/>: a hand's pace and aim, bursts of attack, sessions with breaks.</summary>
    Human,

    /// <summary>The <see cref="IdlePlayer"/>: comes back every four hours, claims, buys, fires what is left, leaves.</summary>
    Idle,
}
