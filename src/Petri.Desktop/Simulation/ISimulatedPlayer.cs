namespace Petri.Desktop.Simulation;

/// <summary>A player of the balance run: acts on the game's input before every frame of one session.</summary>
internal interface ISimulatedPlayer
{
    /// <summary>Called before every frame.</summary>
    void BeforeFrame();

    /// <summary>True once the player has done what it came for and leaves (the session ends).</summary>
    bool Done { get; }
}
