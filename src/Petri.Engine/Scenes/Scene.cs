namespace Petri.Engine;

/// <summary>A loaded scene: the root objects built by one scene builder.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>The build index the scene was loaded under; -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
