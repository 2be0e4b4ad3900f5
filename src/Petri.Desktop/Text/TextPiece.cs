namespace Petri.Desktop;

/// <summary>
/// One drawable run of a laid-out text: text (UTF-8 at <see cref="Offset"/> in the layout's buffer, null-terminated) or
/// an inline sprite (<see cref="Icon"/> ≥ 0). <see cref="X"/> and <see cref="Width"/> are in the layout's font pixels.
/// </summary>
internal readonly record struct TextPiece(int Line, float X, float Width, int Offset, int Icon);
