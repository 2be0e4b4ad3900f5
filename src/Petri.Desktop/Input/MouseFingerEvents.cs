namespace Petri.Desktop;

/// <summary>Finger events for one frame: <see cref="Down"/> comes before <see cref="Up"/>, unless <see cref="UpFirst"/>.</summary>
internal readonly record struct MouseFingerEvents(bool Down, bool Up, bool UpFirst);
