namespace Petri.Desktop;

/// <summary>Where one painted picture sits in the atlas, and whether the art knew its name.</summary>
internal readonly record struct AtlasSlot(int Page, int X, int Y, int Side, bool Known);
