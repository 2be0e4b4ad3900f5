using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// Runs a game without a window: fixed frame time, seeded random numbers, a given store and an injectable clock.
/// Tests and the benchmark step it frame by frame and inject fingers and keys; the headless run of the game uses it
/// with the real store.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HostOptions options;
    private bool disposed;
    private double followedSeconds;
    private long followedTicks;

    public HeadlessHost(SceneRegistry scenes, HostOptions options)
    {
        this.options = options;
        Log = options.Log ?? new MemoryLog();
        Clock = options.Clock ?? new ManualClock(new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc));
        var services = new EngineServices
        {
            Prefs = options.Store,
            Log = Log,
            Random = new SeededRandom(options.Seed),
            SystemClock = Clock,
            Haptics = options.Haptics ?? new RecordingHaptics(),
            Sounds = options.Sounds ?? new RecordingSoundEffects(),
            Analytics = options.Analytics ?? new RecordingAnalytics(),
            Attribution = options.Attribution ?? new RecordingAttribution(),
            DebugConsole = options.DebugConsole ?? new DebugConsole(),
            Settings = options.Settings ?? new GameSettings(),
            Preferences = options.Preferences ?? new PlayerPreferences(),
            SaveTransfer = options.SaveTransfer,
            FileManager = options.FileManager,
        };
        World = new World(services, scenes) { StrictErrors = options.StrictErrors };
        World.Screen.Width = options.ScreenWidth;
        World.Screen.Height = options.ScreenHeight;

        // The fixed frame is the frame time by definition: clamping it would slow game time below the steps asked for.
        World.Clock.MaxDeltaTime = MathF.Max(World.Clock.MaxDeltaTime, options.FixedDeltaTime);
    }

    public World World { get; }

    public ILog Log { get; }

    /// <summary>The host's log when it keeps lines in memory (the default).</summary>
    public MemoryLog? MemoryLog => Log as MemoryLog;

    public ISystemClock Clock { get; }

    public float FixedDeltaTime => options.FixedDeltaTime;

    public void Boot(int buildIndex = 0) => World.Boot(buildIndex);

    /// <summary>Runs frames at the fixed frame time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (options.ClockFollowsGameTime && Clock is ManualClock manual)
            {
                // Move by whole ticks of the running total: converting each frame on its own truncates a fraction of
                // a tick every time, and the clock fell behind game time by about 4 µs a second.
                followedSeconds += World.Clock.Clamp(options.FixedDeltaTime);
                long ticks = (long)Math.Round(followedSeconds * TimeSpan.TicksPerSecond);
                manual.Advance(TimeSpan.FromTicks(ticks - followedTicks));
                followedTicks = ticks;
            }

            World.Step(options.FixedDeltaTime);
        }
    }

    /// <summary>Runs enough frames to cover the given game time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / options.FixedDeltaTime - 1e-4f));

    /// <summary>Steps until the condition holds; false if it did not within the time limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int limit = (int)MathF.Ceiling(maxSeconds / options.FixedDeltaTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    // ---- input -----------------------------------------------------------------------------

    public void FingerDown(Vector2 screen, int index = 0) => World.Input.QueuePointerDown(index, screen);

    public void FingerMove(Vector2 screen, int index = 0) => World.Input.QueuePointerMove(index, screen);

    public void FingerUp(Vector2 screen, int index = 0) => World.Input.QueuePointerUp(index, screen);

    public void PressKey(Key key)
    {
        World.Input.QueueKeyDown(key);
        World.Input.QueueKeyUp(key);
    }

    /// <summary>Where a world point appears on screen through the main camera.</summary>
    public Vector2 ToScreen(Vector3 worldPoint)
    {
        Camera cam = World.MainCamera ?? throw new InvalidOperationException("No main camera is active.");
        Vector3 s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Ends the game: destroy callbacks run and the store is committed and closed.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        World.Shutdown();
        options.Store.Dispose();
    }
}
