using Petri.Engine;

namespace Petri.Desktop.Services;

/// <summary>
/// Install attribution has no service to reach from a desktop build: this records each connect call in the log,
/// with the key masked, so the start and resume hooks can be seen working.
/// </summary>
internal sealed class LocalAttribution : IAttribution
{
    private readonly ILog log;

    public LocalAttribution(ILog log) => this.log = log;

    public int Connects { get; private set; }

    public IAttributionInstance GetInstance(string apiKey) => new Instance(this, apiKey);

    private sealed class Instance(LocalAttribution owner, string key) : IAttributionInstance
    {
        public void Connect()
        {
            owner.Connects++;
            owner.log.Info($"Attribution: connect recorded for key {AttributionHandler.Masked(key)} (no attribution service on the desktop).");
        }
    }
}
