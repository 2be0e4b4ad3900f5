using System.Numerics;
using Petri.Engine;

/// <summary>The bar under a virus's health number: a dark track and a red fill that shrinks as the virus is hurt.</summary>
public static class VirusHealthBar
{
    private static readonly Color Track = new(0.05f, 0.07f, 0.12f, 0.85f);
    private static readonly Color Fill = new(0.95f, 0.27f, 0.32f, 1f);

    public static void Build(World world, SceneObject healthCanvas, VirusUI ui)
    {
        UiImage track = UiFactory.Panel(world, healthCanvas, "Health Bar", new Vector2(0f, 78f), new Vector2(440f, 34f), Track, blocksPointer: false);
        track.CornerRadius = 17f;
        UiImage fill = UiFactory.Panel(world, track.Owner, "Health Fill", Vector2.Zero, new Vector2(428f, 24f), Fill, blocksPointer: false);
        fill.Fill = ImageFill.Horizontal;
        fill.CornerRadius = 12f;
        ui.healthBar = track.Owner;
        ui.healthFill = fill;
        track.Owner.SetActive(false);
    }
}
