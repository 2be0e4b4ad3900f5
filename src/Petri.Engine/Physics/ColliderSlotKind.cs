namespace Petri.Engine;

internal enum ColliderSlotKind : byte
{
    /// <summary>A sphere on a parentless object, centred on it: its object reports its moves.</summary>
    Tracked,

    /// <summary>Any other sphere: read when the bands are built.</summary>
    LiveSphere,

    /// <summary>A box: in every band.</summary>
    Box,

    /// <summary>An empty place left by a removed collider until the end of the frame.</summary>
    Removed,
}
