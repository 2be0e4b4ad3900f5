using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>Builds headless hosts around one-off scene builders.</summary>
internal static class TestHost
{
    /// <summary>A host whose scene 0 is built by <paramref name="build"/>, booted and ready to step.</summary>
    public static HeadlessHost Boot(Action<World> build, bool strictErrors = true, float fixedDeltaTime = 1f / 60f)
    {
        HeadlessHost host = Create(new SceneRegistry().Register(0, "Test", build), strictErrors, fixedDeltaTime);
        host.Boot();
        return host;
    }

    public static HeadlessHost Create(SceneRegistry scenes, bool strictErrors = true, float fixedDeltaTime = 1f / 60f) =>
        new(scenes, new HostOptions { Store = new TestStore(), StrictErrors = strictErrors, FixedDeltaTime = fixedDeltaTime });

    /// <summary>Appends "|" to the log at the end of every frame, so that a log shows which frame each event fell in.</summary>
    public static void MarkFrames(this HeadlessHost host, List<string> log) => host.World.FrameEnded += () => log.Add("|");
}
