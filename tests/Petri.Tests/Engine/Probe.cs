/*
 * Records the callbacks a component receives, in order, so that tests can compare whole sequences.
 * Several probes may share one list, and their tags then tell the entries apart. The two optional
 * hooks let a test run its own code inside the start or frame call, after that call has been
 * logged.
 */
using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>A component that writes every lifecycle and pool call it receives into a shared log as "tag.call".</summary>
internal sealed class Probe : SceneComponent, IPoolNotified
{
    private readonly List<string> log;
    private readonly int startOrder;

    public Probe(List<string> log, string tag, int startOrder = 0)
    {
        this.log = log;
        Tag = tag;
        this.startOrder = startOrder;
    }

    public string Tag { get; }

    public override int StartOrder => startOrder;

    /// <summary>Run inside <see cref="OnFrame"/>, after the call is logged.</summary>
    public Action<Probe>? Frame { get; set; }

    /// <summary>
    /// Run inside OnStart, once ".start" is in the log.
    /// </summary>
    public Action<Probe>? AtStart { get; set; }

    /// <summary>
    /// Raised before the hook runs, so a hook sees 1 in its first frame.
    /// </summary>
    public int Frames { get; private set; }

    protected internal override void OnCreated() => log.Add(Tag + ".created");

    protected internal override void OnEnabled() => log.Add(Tag + ".enabled");

    protected internal override void OnStart()
    {
        log.Add(Tag + ".start");
        AtStart?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Frames++;
        log.Add(Tag + ".frame");
        Frame?.Invoke(this);
    }

    protected internal override void OnDisabled() => log.Add(Tag + ".disabled");

    protected internal override void OnDestroyed() => log.Add(Tag + ".destroyed");

    protected internal override void OnPause(bool paused) => log.Add(Tag + (paused ? ".pause" : ".resume"));

    public void OnSpawned() => log.Add(Tag + ".spawned");

    public void OnDespawned() => log.Add(Tag + ".despawned");
}
