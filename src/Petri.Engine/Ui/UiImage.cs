namespace Petri.Engine;

public enum ImageFill
{
    /// <summary>The whole rectangle.</summary>
    None,

    /// <summary>From the left edge to <see cref="UiImage.FillAmount"/> of the width.</summary>
    Horizontal,
}

/// <summary>An image on an element: a sprite (or a plain rounded panel), a tint and a fill amount.</summary>
public sealed class UiImage : SceneComponent
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public ImageFill Fill { get; set; }

    /// <summary>0 to 1; values outside are clamped on assignment, as the reader of the bar expects.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in reference pixels for sprite-less panels.</summary>
    public float CornerRadius { get; set; } = 24f;
}
