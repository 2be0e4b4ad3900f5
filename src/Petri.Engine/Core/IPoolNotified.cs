namespace Petri.Engine;

/// <summary>Components that want to hear when their object leaves or returns to the pool.</summary>
public interface IPoolNotified
{
    void OnSpawned();

    void OnDespawned();
}
