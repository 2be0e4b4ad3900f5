using Petri.Engine;

/// <summary>
/// A backing plate under a text that shows only while the text has something to say (a locked virus shows no health,
/// and then no plate either).
/// </summary>
public sealed class TextPlate : SceneComponent
{
    public UiImage plate = null!;
    public UiText text = null!;

    protected override void OnFrame() => plate.Enabled = text.Chars.Length > 0;
}
