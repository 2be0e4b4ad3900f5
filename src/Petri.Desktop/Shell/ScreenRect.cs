namespace Petri.Desktop;

/// <summary>A rectangle of the desktop in screen pixels (a monitor, or the window's client area).</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height);
