namespace Petri.Engine;

/// <summary>The kind of value a preference key holds. The numbers are stored in the save file.</summary>
internal enum PreferenceKind : byte
{
    Int = 0,
    Float = 1,
}
