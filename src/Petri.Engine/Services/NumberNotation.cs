namespace Petri.Engine;

/// <summary>How the game writes its big numbers for the player.</summary>
public enum NumberNotation
{
    /// <summary>The game's own letters: 1.23K, 4.56M, 7.89a.</summary>
    Letters,

    /// <summary>Powers of ten: 1.23e15.</summary>
    Scientific,
}
