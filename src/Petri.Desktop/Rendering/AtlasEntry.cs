using Raylib_cs;

namespace Petri.Desktop;

/// <summary>Where a painted sprite lives: its atlas page's texture and its rectangle there.</summary>
internal readonly record struct AtlasEntry(Texture2D Texture, Rectangle Source, SpriteLook Look);
