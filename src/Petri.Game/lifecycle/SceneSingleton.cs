using Petri.Engine;

/// <summary>
/// Base of a component that is reached through a static <see cref="Active"/>: the registered instance while it is
/// alive, otherwise the first active one found in the loaded scenes (searched again on every call that finds none).
/// </summary>
public abstract class SceneSingleton<T> : SceneComponent
    where T : SceneSingleton<T>
{
    private static T? _instance;

    public static T? Active
    {
        get
        {
            if (Singleton.IsAlive(_instance))
            {
                return _instance;
            }

            _instance = World.Current?.FindFirst<T>();
            return _instance;
        }
    }
}
