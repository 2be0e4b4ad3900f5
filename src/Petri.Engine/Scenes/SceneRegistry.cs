namespace Petri.Engine;

/// <summary>The scenes a game can load, each built by a builder function registered under a build index.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<int, (string Name, Action<World> Build)> builders = [];

    public SceneRegistry Register(int buildIndex, string name, Action<World> build)
    {
        if (!builders.TryAdd(buildIndex, (name, build)))
        {
            throw new InvalidOperationException($"Build index {buildIndex} is already registered ('{builders[buildIndex].Name}').");
        }

        return this;
    }

    public bool Contains(int buildIndex) => builders.ContainsKey(buildIndex);

    internal (string Name, Action<World> Build) Get(int buildIndex) =>
        builders.TryGetValue(buildIndex, out var b)
            ? b
            : throw new InvalidOperationException($"No scene is registered under build index {buildIndex}.");
}
