namespace Petri.Desktop;

/// <summary>Whether the player can see the window and is using it.</summary>
internal enum WindowPresence
{
    /// <summary>Focused (or on a bare display that has no focus at all): drawn at the full frame rate.</summary>
    Front,

    /// <summary>Visible but another window has the focus: drawn at a low rate.</summary>
    Background,

    /// <summary>Minimised: not drawn.</summary>
    Minimised,
}
