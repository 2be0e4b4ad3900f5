using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>
/// How the play field's objects are drawn, as the art recipes and the play scene build them: what is drawn over
/// what, what fits inside what, where the stems and beams run, and which virus wears which colour.
/// </summary>
[Collection("World")]
public sealed class FieldLookTests : IDisposable
{
    private readonly HeadlessHost host;

    public FieldLookTests()
    {
        // Two viruses cleared (two bases stand), four drones on their ring.
        host = GameHost.Create(Field.ClearedStore(2, ("ACTIVE_DRONE_INDEX", 4)));
        host.StepSeconds(2f);
    }

    public void Dispose() => host.Dispose();

    private static SpriteRenderer VirusBody(int slot)
    {
        var sprites = new List<SpriteRenderer>();
        Field.Slot(slot).virusContainerRoot.GetAllInChildren(sprites);
        return sprites.Single(s => s.Sprite?.Name.StartsWith("virus/", StringComparison.Ordinal) == true);
    }

    private static SpriteRenderer Sprite(SceneObject o) => o.Get<SpriteRenderer>()!;

    private List<SceneObject> Drones()
    {
        var drones = new List<DroneLogic>();
        host.World.FindAll(drones);
        return [.. drones.Select(d => d.Owner)];
    }

    [Fact]
    public void Stems_lie_under_the_slot_circles_under_the_ring_under_the_virus_and_base_under_the_bacteria_under_the_drones()
    {
        VirusBaseContainer slot = Field.Slot(2);
        int stem = Sprite(VirusBaseManager.Active.bars[0]).SortOrder;
        int circles = Sprite(slot.circleBackgrounds).SortOrder;
        int ring = Sprite(slot.virusContainerRoot.Parent!.FindChild("Ring")!).SortOrder;
        int virus = VirusBody(2).SortOrder;
        int @base = Field.Slot(0).baseContainerRoot.GetInChildren<BaseLogic>()!.Owner.Get<SpriteRenderer>()!.SortOrder;
        int bacterium = Field.Bacteria(host.World)[0].Owner.Get<SpriteRenderer>()!.SortOrder;
        List<SceneObject> drones = Drones();
        Assert.NotEmpty(drones);
        int drone = Sprite(drones[0]).SortOrder;

        // Each draws its own picture.
        Assert.Equal("slot-circle", Sprite(slot.circleBackgrounds).Sprite!.Name);
        Assert.Equal("ring", Sprite(slot.virusContainerRoot.Parent!.FindChild("Ring")!).Sprite!.Name);
        Assert.Equal("virus/" + VirusManager.Active.virusDatabase[2].virusObject!.Name["Virus_".Length..], VirusBody(2).Sprite!.Name);
        Assert.StartsWith("base/", Field.Slot(0).baseContainerRoot.GetInChildren<BaseLogic>()!.Owner.Get<SpriteRenderer>()!.Sprite!.Name, StringComparison.Ordinal);
        Assert.StartsWith("bacteria/", Field.Bacteria(host.World)[0].Owner.Get<SpriteRenderer>()!.Sprite!.Name, StringComparison.Ordinal);

        Assert.True(stem < circles && circles < ring && ring < virus, $"stem {stem}, circles {circles}, ring {ring}, virus {virus}");
        Assert.Equal(virus, @base);
        Assert.True(virus < bacterium && bacterium < drone, $"virus {virus}, bacterium {bacterium}, drone {drone}");
    }

    [Fact]
    public void The_virus_fits_in_its_ring_inside_the_slot_circles_and_a_tap_anywhere_on_its_body_hits_it()
    {
        VirusBaseContainer slot = Field.Slot(2);
        // The body fills only part of its picture (its glow fades out in the rest).
        float body = VirusBody(2).Size * Art.VirusPictureZoom;
        float ring = Sprite(slot.virusContainerRoot.Parent!.FindChild("Ring")!).Size;
        float circles = Sprite(slot.circleBackgrounds).Size;
        Assert.True(body < ring && ring < circles, $"body {body}, ring {ring}, circles {circles}");

        float hit = slot.virusContainerRoot.GetInChildren<SphereCollider>()!.Radius;
        Assert.InRange(hit, body * 0.5f, body * 0.7f);

        // A bacterium is caught where it is drawn, no further.
        BacteriaLogic b = Field.Bacteria(host.World)[0];
        float size = b.Owner.Get<SpriteRenderer>()!.Size;
        Assert.InRange(b.Owner.Get<SphereCollider>()!.Radius, size * 0.4f, size * 0.6f);
        Assert.True(size < body);
    }

    [Fact]
    public void Each_stem_stands_upright_halfway_between_two_slots_behind_them()
    {
        SceneObject[] bars = VirusBaseManager.Active.bars;
        Assert.Equal(VirusBaseManager.Active.virusBaseContainers.Length - 1, bars.Length);
        for (int j = 0; j < bars.Length; j++)
        {
            Vector3 below = Field.Slot(j).Owner.Position;
            Vector3 above = Field.Slot(j + 1).Owner.Position;
            Assert.Equal((below.Y + above.Y) * 0.5f, bars[j].Position.Y, 3);
            Assert.Equal(below.X, bars[j].Position.X, 3);
            Assert.True(bars[j].Position.Z > below.Z, "the stem is not behind the slots");

            // The bar picture lies along x; turned a quarter about the view axis it stands upright.
            Vector3 along = Vector3.Transform(Vector3.UnitX, bars[j].Rotation);
            Assert.Equal(1f, MathF.Abs(along.Y), 3);
            Assert.Equal("bar", Sprite(bars[j]).Sprite!.Name);
        }
    }

    [Fact]
    public void Neighbouring_slot_circles_turn_opposite_ways()
    {
        float Angle(int i) => Sprite(Field.Slot(i).circleBackgrounds).Owner.LocalRotation.Z * MathF.Sign(Sprite(Field.Slot(i).circleBackgrounds).Owner.LocalRotation.W);
        float[] before = [Angle(2), Angle(3), Angle(4)];
        host.StepSeconds(0.5f);
        float[] turned = [Angle(2) - before[0], Angle(3) - before[1], Angle(4) - before[2]];
        Assert.All(turned, t => Assert.True(MathF.Abs(t) > 1e-4f, "a slot's circles stand still"));
        Assert.NotEqual(MathF.Sign(turned[0]), MathF.Sign(turned[1]));
        Assert.Equal(MathF.Sign(turned[0]), MathF.Sign(turned[2]));
    }

    [Fact]
    public void A_drone_s_beam_runs_from_the_drone_towards_the_virus_and_stops_at_its_body()
    {
        Vector3 virus = Field.VirusPosition(2);
        List<SceneObject> drones = Drones();
        Assert.NotEmpty(drones);
        foreach (SceneObject d in drones)
        {
            DroneLogic logic = d.Get<DroneLogic>()!;
            Vector3 start = logic.startTransform!.Position;
            Vector3 end = logic.endTransform!.Position;
            float droneDistance = Vector2.Distance(new Vector2(d.Position.X, d.Position.Y), new Vector2(virus.X, virus.Y));
            float startDistance = Vector2.Distance(new Vector2(start.X, start.Y), new Vector2(virus.X, virus.Y));
            float endDistance = Vector2.Distance(new Vector2(end.X, end.Y), new Vector2(virus.X, virus.Y));
            Assert.True(endDistance < startDistance && startDistance < droneDistance, $"beam from {startDistance} to {endDistance}, drone at {droneDistance}");

            // It ends at the edge of the virus's body on the drone's side, not across it.
            Assert.True(Vector3.Dot(end - virus, d.Position - virus) > 0f, "the beam runs through the virus");
            float body = VirusBody(2).Size * Art.VirusPictureZoom;
            Assert.InRange(endDistance, body * 0.3f, body * 0.5f);
            Assert.Equal("drone", Sprite(d).Sprite!.Name);
        }
    }

    [Fact]
    public void Viruses_wear_the_colour_of_their_look_s_number_and_every_number_its_own()
    {
        var byVariant = new Dictionary<string, HashSet<Color>>();
        IReadOnlyList<VirusData> roster = VirusManager.Active.virusDatabase;
        for (int i = 0; i < roster.Count; i++)
        {
            // The pictures are named after the look: "virus/spiky-0".
            string sprite = roster[i].virusObject!.Name;
            string variant = sprite[(sprite.LastIndexOf('-') + 1)..];
            Color tint = host.World.Pool.Spawn(roster[i].virusObject!, Vector3.Zero, Quaternion.Identity).Get<SpriteRenderer>()!.Color;
            (byVariant.TryGetValue(variant, out HashSet<Color>? set) ? set : byVariant[variant] = []).Add(tint);
        }

        Assert.True(byVariant.Count >= 6, string.Join(", ", byVariant.Keys));
        Assert.All(byVariant.Values, tints => Assert.Single(tints));
        Assert.Equal(byVariant.Count, byVariant.Values.Select(t => t.Single()).Distinct().Count());
    }

    [Fact]
    public void A_bacterium_kind_s_tint_comes_round_again_only_after_all_the_others()
    {
        List<BacteriaData> kinds = BacteriaManager.Active.bacteriaDatabase;
        Color[] tints = [.. kinds.Select(k => host.World.Pool.Spawn(k.bacteriaPrefab!, Vector3.Zero, Quaternion.Identity).Get<SpriteRenderer>()!.Color)];
        int cycle = tints.Distinct().Count();
        Assert.True(cycle >= 6);
        for (int i = 0; i < tints.Length; i++)
        {
            Assert.Equal(tints[i % cycle], tints[i]);
        }

        Assert.Equal(cycle, tints.Take(cycle).Distinct().Count());
    }

    [Fact]
    public void A_locked_virus_is_drawn_grey_and_dull_and_the_current_one_glows_in_its_colour()
    {
        Material locked = Field.Logic(3).Get<SpriteRenderer>()!.Material!;
        Material current = Field.Logic(2).Get<SpriteRenderer>()!.Material!;
        Assert.Same(VirusManager.Active.disabledMaterial, locked);
        Assert.False(locked.Glow);

        // The drawing greys the picture of a sprite drawn with the material of this name.
        Assert.Equal("disabled", locked.Name);
        Assert.True(current.Glow);
        static float Spread(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
        Assert.True(Spread(locked.Tint) < 0.1f, $"a locked virus is tinted {locked.Tint}");
        Assert.True(Spread(current.Tint) > 0.3f, $"the current virus is tinted {current.Tint}");
    }

    [Fact]
    public void A_kill_bursts_bigger_than_a_collection_and_each_burst_has_its_colour()
    {
        VFXManager vfx = VFXManager.Active;
        ParticleBurst Burst(ObjectTemplate t) => host.World.Pool.Spawn(t, Vector3.Zero, Quaternion.Identity).Get<ParticleBurst>()!;
        ParticleBurst collect = Burst(vfx.collectVFX[0]);
        ParticleBurst impact = Burst(vfx.collectVFX[1]);
        ParticleBurst[] kills = [.. vfx.destruction.Select(Burst)];

        // Collected bacteria sparkle green, hits spark red.
        Assert.True(collect.Color.G > collect.Color.R && collect.Color.G > collect.Color.B, $"{collect.Color}");
        Assert.True(impact.Color.R > impact.Color.G && impact.Color.R > impact.Color.B, $"{impact.Color}");
        Assert.NotEqual(kills[0].Color, kills[1].Color);
        foreach (ParticleBurst kill in kills)
        {
            Assert.NotEqual(Color.White, kill.Color);
            foreach (ParticleBurst small in new[] { collect, impact })
            {
                Assert.True(kill.Count > 2 * small.Count && kill.Speed > small.Speed && kill.Lifetime > small.Lifetime && kill.ParticleSize > small.ParticleSize);
            }
        }
    }
}
