/// <summary>What a sweeping finger can pick up.</summary>
public interface ICollectible
{
    void Collect();
}
