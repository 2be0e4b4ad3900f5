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
        if (o.RootIndex >= 0 && o.RootIndex < roots.Count && roots[o.RootIndex] == o)
        {
            return;
        }

        o.RootIndex = roots.Count;
        roots.Add(o);
    }

    /// <summary>
    /// PERF: O(1) by moving the last root into the gap. Pooled objects come and go by the thousand, so the order of
    /// roots is not kept across removals; nothing may depend on it.
    /// </summary>
    internal void RemoveRoot(SceneObject o)
    {
        int i = o.RootIndex;
        if (i < 0 || i >= roots.Count || roots[i] != o)
        {
            return;
        }

        int last = roots.Count - 1;
        SceneObject moved = roots[last];
        roots[i] = moved;
        moved.RootIndex = i;
        roots.RemoveAt(last);
        o.RootIndex = -1;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
