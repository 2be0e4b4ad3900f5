namespace Petri.Engine;

/// <summary>The platform families whose data folders differ.</summary>
internal enum HostPlatform
{
    /// <summary>Linux and the other Unix systems that follow the XDG base directories.</summary>
    Linux,
    MacOS,
    Windows,
}
