namespace Petri.Engine;

/// <summary>
/// A recipe for an object: its name and a function that adds its components and children. The pool builds a copy
/// from it once and reuses that copy after it is despawned.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Action<SceneObject> Build { get; }

    public override string ToString() => Name;
}
