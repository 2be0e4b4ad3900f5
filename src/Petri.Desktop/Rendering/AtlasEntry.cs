using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Where a painted sprite lives: its atlas page's texture and its rectangle there, and the part of that rectangle
/// its picture covers (with a few texels to spare for filtering), so a sprite need not fill its empty margins.
/// </summary>
internal readonly record struct AtlasEntry(Texture2D Texture, Rectangle Source, SpriteLook Look, Rectangle Content);
