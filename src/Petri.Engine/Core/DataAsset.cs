namespace Petri.Engine;

/// <summary>An authored data record (loaded from the content files); game code changes only its runtime fields.</summary>
public abstract class DataAsset
{
    /// <summary>The record's name in its content file.</summary>
    public string name = "";

    public override string ToString() => name;
}
