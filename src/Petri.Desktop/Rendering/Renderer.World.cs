using System.Numerics;
using Petri.Engine;
using Raylib_cs;
using Color = Petri.Engine.Color;
using Material = Petri.Engine.Material;

namespace Petri.Desktop;

internal sealed partial class Renderer
{
    private const string DisabledMaterial = "disabled";

    // ---- collecting ----------------------------------------------------------------------------

    private void Collect()
    {
        spriteCount = 0;
        trails.Clear();
        lines.Clear();
        bursts.Clear();
        Walk(world.PersistentScene.Roots);
        IReadOnlyList<Scene> scenes = world.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            Walk(scenes[i].Roots);
        }

        // PERF: sort by a packed integer key (order, then walk order): sorting with a comparer object allocates a
        // delegate on every call.
        for (int i = 0; i < spriteCount; i++)
        {
            sortKeys[i] = ((long)sprites[i].Order << 32) | (uint)sprites[i].Sequence;
        }

        Array.Sort(sortKeys, sprites, 0, spriteCount);
    }

    private void Walk(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject o = roots[i];
            if (o.ActiveInHierarchy)
            {
                Visit(o);
            }
        }
    }

    private void Visit(SceneObject o)
    {
        IReadOnlyList<SceneComponent> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            SceneComponent c = comps[i];
            switch (c)
            {
                case Canvas:
                    // Interface trees are drawn by the canvas pass.
                    return;
                case SpriteRenderer s when s.Sprite is not null && s.IsActiveAndEnabled:
                    AddSprite(s);
                    break;
                case TrailRenderer t when t.IsActiveAndEnabled && t.PointCount > 1:
                    trails.Add(t);
                    break;
                case LineRenderer l when l.IsActiveAndEnabled:
                    lines.Add(l);
                    break;
                case ParticleBurst b when b.IsActiveAndEnabled:
                    bursts.Add(b);
                    break;
            }
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            if (child.ActiveInHierarchy)
            {
                Visit(child);
            }
        }
    }

    /// <summary>
    /// Files a sprite that lands in the window. PERF: placed once here for both passes, and culled before sorting: in
    /// a crowded field most sprites are elsewhere in the column.
    /// </summary>
    private void AddSprite(SpriteRenderer s)
    {
        // PERF: nor is a sprite drawn that an opaque overlay panel will hide, with room for its turn and its halo.
        if (!Place(s, out Vector2 centre, out Vector2 size, out float degrees) || Covered(centre, MathF.Max(size.X, size.Y) * 0.78f))
        {
            return;
        }

        if (spriteCount == sprites.Length)
        {
            Array.Resize(ref sprites, sprites.Length * 2);
            Array.Resize(ref sortKeys, sprites.Length);
        }

        sprites[spriteCount] = new SpriteItem { Renderer = s, Order = s.SortOrder, Sequence = spriteCount, Centre = centre, Size = size, Degrees = degrees };
        spriteCount++;
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>A world point in the window's pixels (top-left origin).</summary>
    private Vector2 ToWindow(Vector3 worldPoint)
    {
        Vector3 s = camera!.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, height - s.Y);
    }

    private bool OffScreen(Vector2 centre, float radius) =>
        centre.X + radius < 0f || centre.Y + radius < 0f || centre.X - radius > width || centre.Y - radius > height;

    private void DrawSprites()
    {
        // Halos first, added under everything.
        AtlasEntry glow = atlas.Get(GlowSprite);
        for (int i = 0; i < spriteCount; i++)
        {
            ref readonly SpriteItem item = ref sprites[i];
            if (item.Renderer.Material is not { Glow: true } m)
            {
                continue;
            }

            Color tint = m.Tint.WithAlpha(m.Tint.A * item.Renderer.Color.A);
            float side = MathF.Max(item.Size.X, item.Size.Y) * 1.55f;
            Picture(glow, item.Centre, new Vector2(side), 0f, false, false, Paint.Added(tint, 0.32f));
        }

        for (int i = 0; i < spriteCount; i++)
        {
            ref readonly SpriteItem item = ref sprites[i];
            SpriteRenderer s = item.Renderer;

            // A material replaces the plain tint (the renderer's colour keeps only its alpha); "disabled" also greys it.
            Material? m = s.Material;
            bool grey = m is not null && m.Name == DisabledMaterial;
            Color tint = m is null ? s.Color : m.Tint.WithAlpha(m.Tint.A * s.Color.A);
            AtlasEntry e = atlas.Get(s.Sprite!, grey);
            Vector3 scale = s.Owner.LossyScale;

            Picture(e, item.Centre, item.Size, item.Degrees, scale.X < 0f, scale.Y < 0f, Paint.Of(tint));
        }
    }

    /// <summary>
    /// An atlas picture centred on a point, turned and mirrored. PERF: drawn over only the part of the picture that is
    /// not empty: fill is what a software renderer pays for.
    /// </summary>
    private void Picture(in AtlasEntry e, Vector2 centre, Vector2 size, float degrees, bool flipX, bool flipY, Raylib_cs.Color tint)
    {
        Rectangle full = e.Source;
        Rectangle src = e.Content;
        float left = (src.X - full.X) / full.Width;
        float top = (src.Y - full.Y) / full.Height;
        float right = (src.X + src.Width - full.X) / full.Width;
        float bottom = (src.Y + src.Height - full.Y) / full.Height;
        if (flipX)
        {
            src.Width = -src.Width;
            (left, right) = (1f - right, 1f - left);
        }

        if (flipY)
        {
            src.Height = -src.Height;
            (top, bottom) = (1f - bottom, 1f - top);
        }

        var dest = new Rectangle(centre.X, centre.Y, size.X * (right - left), size.Y * (bottom - top));
        var origin = new Vector2(size.X * (0.5f - left), size.Y * (0.5f - top));
        Quad(e.Texture, src, dest, origin, degrees, tint);
    }

    /// <summary>Where a sprite lands in the window; false when it is off screen or has no size.</summary>
    private bool Place(SpriteRenderer s, out Vector2 centre, out Vector2 size, out float degrees)
    {
        SceneObject o = s.Owner;
        centre = ToWindow(o.Position);
        Vector3 scale = o.LossyScale;
        float unit = s.Size * pixelsPerUnit;
        size = new Vector2(MathF.Abs(scale.X) * unit, MathF.Abs(scale.Y) * unit);
        degrees = 0f;

        // PERF: a sprite off screen even at the height of its pop is dropped before the pop and the turn are worked
        // out: most of a crowded column is off screen.
        if (OffScreen(centre, MathF.Max(size.X, size.Y) * PopCurve.Peak))
        {
            return false;
        }

        Animator? anim = o.Get<Animator>();
        if (anim is not null && anim.LastTrigger == PopCurve.Trigger)
        {
            size *= PopCurve.Scale(world.Clock.Time - anim.TriggeredAt);
        }

        Vector3 right = o.Right;

        // The engine turns counter-clockwise with y up; the window's angles run clockwise with y down.
        degrees = -MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        return size.X > 0.1f && size.Y > 0.1f && !OffScreen(centre, MathF.Max(size.X, size.Y));
    }

    /// <summary>
    /// Trails and beams, hand-made triangles: everything that adds light (glowing trails, the beams' wide glows), then
    /// everything plain (other trails, the beams' crisp cores) over it.
    /// </summary>
    private void DrawTrailsAndBeams()
    {
        if (trails.Count == 0 && lines.Count == 0)
        {
            return;
        }

        DrawTrails(additive: true);
        DrawLines(glow: true);
        DrawTrails(additive: false);
        DrawLines(glow: false);
    }

    private void DrawTrails(bool additive)
    {
        foreach (TrailRenderer t in trails)
        {
            if ((t.Material?.Glow ?? true) != additive)
            {
                continue;
            }

            Color tint = t.Material?.Tint ?? Color.White;
            int n = t.PointCount;
            BeginTriangles(6 * n);
            Vector3 prevWorld = t.GetPoint(0, out float prevAge);
            Vector2 prev = ToWindow(prevWorld);
            for (int i = 1; i < n; i++)
            {
                Vector2 next = ToWindow(t.GetPoint(i, out float age));
                Vector2 along = next - prev;
                float len = along.Length();
                if (len < 0.01f)
                {
                    continue;
                }

                var normal = new Vector2(-along.Y, along.X) / len;
                float w0 = Lerp(t.StartWidth, t.EndWidth, prevAge) * pixelsPerUnit * 0.5f;
                float w1 = Lerp(t.StartWidth, t.EndWidth, age) * pixelsPerUnit * 0.5f;
                Color s0 = Paint.Multiply(Color.Lerp(t.StartColor, t.EndColor, prevAge), tint);
                Color s1 = Paint.Multiply(Color.Lerp(t.StartColor, t.EndColor, age), tint);
                Raylib_cs.Color c0 = additive ? Paint.Added(s0) : Paint.Of(s0);
                Raylib_cs.Color c1 = additive ? Paint.Added(s1) : Paint.Of(s1);
                Quad(prev + normal * w0, prev - normal * w0, next + normal * w1, next - normal * w1, c0, c1);
                prev = next;
                prevAge = age;
            }

            EndTriangles();
        }
    }

    private void DrawLines(bool glow)
    {
        foreach (LineRenderer l in lines)
        {
            Vector2 a = ToWindow(l.Start);
            Vector2 b = ToWindow(l.End);
            Vector2 along = b - a;
            float len = along.Length();
            if (len < 0.01f)
            {
                continue;
            }

            var normal = new Vector2(-along.Y, along.X) / len;
            float w = MathF.Max(l.Width * pixelsPerUnit, 1f) * 0.5f;
            BeginTriangles(6);
            if (glow)
            {
                Quad(a + normal * w * 3f, a - normal * w * 3f, b + normal * w * 3f, b - normal * w * 3f, Paint.Added(l.StartColor, 0.25f), Paint.Added(l.EndColor, 0.25f));
            }
            else
            {
                Quad(a + normal * w, a - normal * w, b + normal * w, b - normal * w, Paint.Of(l.StartColor), Paint.Of(l.EndColor));
            }

            EndTriangles();
        }
    }

    private void DrawBursts()
    {
        if (bursts.Count == 0)
        {
            return;
        }

        AtlasEntry glow = atlas.Get(GlowSprite);
        double now = world.Clock.Time;
        foreach (ParticleBurst b in bursts)
        {
            float life = MathF.Max(b.Lifetime, 0.01f);
            float t = (float)((now - b.StartedAt) / life);
            if (t < 0f || t >= 1f)
            {
                continue;
            }

            Vector3 origin = b.Owner.Position;
            float travel = 1f - (1f - t) * (1f - t);
            float fade = (1f - t) * (1f - t * 0.5f);
            for (int i = 0; i < b.Count; i++)
            {
                var rng = new ArtRandom(ArtRandom.Mix(b.Seed, i));
                float angle = rng.Next() * MathF.Tau;
                float speed = b.Speed * rng.Range(0.35f, 1f);
                float sizeK = rng.Range(0.6f, 1.3f);
                Vector3 p = origin + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (speed * life * travel);
                Vector2 at = ToWindow(p);
                float side = MathF.Max(b.ParticleSize * sizeK * pixelsPerUnit * (1f - 0.4f * t) * 3f, 2f);
                if (OffScreen(at, side))
                {
                    continue;
                }

                Picture(glow, at, new Vector2(side), 0f, false, false, Paint.Added(b.Color, fade));
                float core = side * 0.35f;
                Picture(glow, at, new Vector2(core), 0f, false, false, Paint.Added(Color.Lerp(b.Color, Color.White, 0.6f), fade));
            }
        }
    }

    /// <summary>
    /// Two triangles from a start edge (a0, b0) to an end edge (a1, b1), coloured from c0 to c1. With a0 on the left
    /// of the way from start to end, both turn the way the window library's own shapes do, so they pass its culling
    /// of back faces (no flush to switch it off).
    /// </summary>
    private static void Quad(Vector2 a0, Vector2 b0, Vector2 a1, Vector2 b1, Raylib_cs.Color c0, Raylib_cs.Color c1)
    {
        Vertex(a0, c0);
        Vertex(a1, c1);
        Vertex(b0, c0);
        Vertex(a1, c1);
        Vertex(b1, c1);
        Vertex(b0, c0);
    }

    private static void Vertex(Vector2 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
