namespace Petri.Engine;

/// <summary>
/// Makes its object a modal window. While it is active it takes every finger, click and key of the game: only the
/// buttons under it respond (to the pointer, to their keys and to <see cref="UiButton.Press"/>), the pointer counts as
/// over the interface everywhere, a finger that touches down meanwhile belongs to the interface for its whole touch
/// (the game never hears of it), no finger updates reach the game, and game code reads no keys and no wheel. When
/// several are open, the one drawn last is on top.
/// </summary>
public sealed class ModalLayer : SceneComponent
{
    protected internal override void OnEnabled() => UiSystem.For(World).Open(this);

    protected internal override void OnDisabled() => UiSystem.For(World).Close(this);

    protected internal override void OnDestroyed() => UiSystem.For(World).Close(this);
}
