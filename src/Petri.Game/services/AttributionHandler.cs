using Petri.Engine;

/// <summary>Connects the install-attribution service at first start and again on every return to the game.</summary>
public sealed class AttributionHandler : SceneComponent
{
    /// <summary>The value used when no setting names another key.</summary>
    public const string DefaultApiKey = "QH2LZ7WK0RDM5TNC8GXB3PEY6UAJ9SVF";

    /// <summary>The setting (environment variable or settings file entry) that overrides the key.</summary>
    public const string ApiKeySetting = "PETRI_ATTRIBUTION_KEY";

    /// <summary>The service's key; comes from the settings, never from the code path that logs.</summary>
    public string API_KEY = DefaultApiKey;

    protected override void OnCreated() => API_KEY = World.Services.Settings.Get(ApiKeySetting) ?? DefaultApiKey;

    protected override void OnStart() => ConnectAttribution();

    protected override void OnPause(bool paused)
    {
        if (!paused)
        {
            ConnectAttribution();
        }
    }

    public void ConnectAttribution() => World.Services.Attribution.GetInstance(API_KEY).Connect();

    /// <summary>The key as it may appear in logs and on screen: its first four characters only.</summary>
    public static string Masked(string key) => key.Length <= 4 ? new string('*', key.Length) : key[..4] + new string('*', key.Length - 4);
}
