namespace Petri.Desktop;

/// <summary>The size, the spot (null: where the window library puts it) and the fullscreen state a window starts with.</summary>
internal readonly record struct WindowStart(int Width, int Height, (int X, int Y)? Position, bool Fullscreen);
