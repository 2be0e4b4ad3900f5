using Petri.Engine;

/// <summary>Starts the analytics service once, when the game first starts.</summary>
public sealed class AnalyticsInit : SceneComponent
{
    protected override void OnStart() => World.Services.Analytics.Initialize();
}
