namespace Petri.Engine;

/// <summary>A clickable element: raises <see cref="Click"/> when a press and release both land on it.</summary>
public sealed class UiButton : SceneComponent
{
    public event Action? Click;

    public bool Interactable { get; set; } = true;

    /// <summary>True while a press that started on the button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Keys that press the button when they go down (for example Enter on a window's claim control).</summary>
    public IReadOnlyList<Key> Keys { get; set; } = [];

    /// <summary>
    /// Raises the click as a press on the button would: only while it is interactable and active, and not while a
    /// modal window that it is not part of is open.
    /// </summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled && UiSystem.For(World).Reaches(this))
        {
            Click?.Invoke();
        }
    }

    public void RemoveAllListeners() => Click = null;
}
