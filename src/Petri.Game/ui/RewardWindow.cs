using Petri.Engine;

/// <summary>
/// A reward window (the level or the offline one) on its root object. Whenever the window closes, whichever way (its
/// claim control, its cross, Enter or Escape, or the game ending while it is open), it pays the reward it showed,
/// exactly once per opening, and brings the HUD up to date. Its modal layer keeps the play screen from answering while
/// it is open.
/// </summary>
public sealed class RewardWindow : SceneComponent
{
    /// <summary>Pays the reward (bound by the HUD builder: the level claim or the offline claim).</summary>
    public Action? claim;

    private bool open;

    /// <summary>True from the window's opening until its reward is paid.</summary>
    public bool IsOpen => open;

    /// <summary>Closes the window; closing pays.</summary>
    public void Close() => Owner.SetActive(false);

    protected override void OnEnabled() => open = true;

    protected override void OnDisabled()
    {
        if (!open)
        {
            return;
        }

        open = false;
        claim?.Invoke();
        World.Sounds.Play(SoundCue.Claim);
        UIManager ui = UIManager.Active;
        if (Singleton.IsAlive(ui))
        {
            ui.UpdateAll();
        }
    }
}
