namespace Petri.Engine;

/// <summary>A clickable element: raises <see cref="Click"/> when a press and release both land on it.</summary>
public sealed class UiButton : SceneComponent
{
    public event Action? Click;

    public bool Interactable { get; set; } = true;

    /// <summary>True while a press that started on the button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Raises the click as a press on the button would.</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Click?.Invoke();
        }
    }

    public void RemoveAllListeners() => Click = null;
}
