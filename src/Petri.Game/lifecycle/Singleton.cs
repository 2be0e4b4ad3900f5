using Petri.Engine;

/// <summary>The registration rules every manager follows when it is created.</summary>
public static class Singleton
{
    /// <summary>The engine's liveness test: set, and its object not destroyed.</summary>
    public static bool IsAlive(SceneComponent? c) => c is not null && c.Exists;

    /// <summary>
    /// Registers <paramref name="self"/> unless a live instance is already registered, in which case the error is
    /// logged and the newcomer stays in the scene, unregistered. Returns whether it registered.
    /// </summary>
    public static bool RegisterOrLog<T>(ref T? instance, T self, string duplicateError)
        where T : SceneComponent
    {
        if (IsAlive(instance))
        {
            self.World.Log.Error(duplicateError);
            return false;
        }

        instance = self;
        return true;
    }

    /// <summary>
    /// Registers <paramref name="self"/> unless a live instance is already registered, in which case the newcomer's
    /// own object is destroyed without a log line. Returns whether it registered.
    /// </summary>
    public static bool RegisterOrDestroy<T>(ref T? instance, T self)
        where T : SceneComponent
    {
        if (IsAlive(instance))
        {
            self.Owner.Destroy();
            return false;
        }

        instance = self;
        return true;
    }
}
