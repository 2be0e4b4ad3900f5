namespace Petri.Desktop;

/// <summary>A piece of rich text: <see cref="Start"/> and <see cref="Length"/> index the source string.</summary>
internal readonly record struct RichToken(RichTokenKind Kind, int Start, int Length, int Icon = -1);
