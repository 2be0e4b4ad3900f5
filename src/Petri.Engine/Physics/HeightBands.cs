namespace Petri.Engine;

/// <summary>
/// The broad phase: sphere colliders sorted into horizontal bands by height, rebuilt once per frame at the first
/// query. The play field is a tall column and every query (a base's box, a finger's sweep along the view axis)
/// covers only a few units of height, so a query reads a few bands instead of every collider.
/// It sorts collider indices, which hold within a frame (a removed collider leaves an empty place until the frame's
/// end). Colliders added after the build are kept in a short list that every query also reads; removed ones are skipped.
/// Things move a little between the build and a later query of the same frame, so queries widen their height range
/// by <see cref="Margin"/>; the exact test always uses the current positions.
/// </summary>
internal sealed class HeightBands
{
    /// <summary>How far a collider may move within one frame and still be found.</summary>
    public const float Margin = 1f;

    private const float BandHeight = 1f;
    private const int MaxBands = 4096;

    private readonly List<int> pending = [];
    private int[] sorted = new int[256];
    private int[] bandStart = new int[2];
    private int[] cursor = new int[2];
    private float[] heights = new float[256];
    private int sortedCount;
    private int bandCount;
    private float minY;
    private long builtFrame = -1;

    /// <summary>Largest sphere radius at the last build; queries widen by it.</summary>
    public float MaxRadius { get; private set; }

    /// <summary>A collider was registered at this index: once the bands are built, every query reads it from the added list.</summary>
    public void OnAdded(int index)
    {
        if (builtFrame >= 0)
        {
            pending.Add(index);
        }
    }

    /// <summary>The indices changed (between frames): the next query builds the bands again.</summary>
    public void Invalidate()
    {
        builtFrame = -1;
        pending.Clear();
    }

    /// <summary>Sorts the current colliders into bands, once per frame.</summary>
    public void EnsureBuilt(Collider?[] all, ColliderSlot[] slots, int n, long frame)
    {
        if (frame == builtFrame)
        {
            return;
        }

        builtFrame = frame;
        pending.Clear();
        if (heights.Length < n)
        {
            heights = new float[Math.Max(n, heights.Length * 2)];
            sorted = new int[heights.Length];
        }

        // PERF: the heights of tracked colliders come from the physics world's own array; only the few others are
        // visited (scattered in memory, each read is a cache miss). The counting sort below works on the heights and
        // writes indices, not references (a reference store into an array costs a type check and a write barrier).
        float lo = float.PositiveInfinity;
        float hi = float.NegativeInfinity;
        float maxR = 0f;
        for (int i = 0; i < n; i++)
        {
            ref ColliderSlot slot = ref slots[i];
            float y;
            float r;
            if (slot.Kind == ColliderSlotKind.Tracked)
            {
                y = slot.Center.Y;
                r = slot.Radius;
            }
            else if (slot.Kind == ColliderSlotKind.LiveSphere)
            {
                var s = (SphereCollider)all[i]!;
                y = s.WorldCenter.Y;
                r = s.WorldRadius;
            }
            else
            {
                // Boxes are few and can be long: they go in every band by being treated as added. Empty places are in none.
                heights[i] = float.NaN;
                if (slot.Kind == ColliderSlotKind.Box)
                {
                    pending.Add(i);
                }

                continue;
            }

            heights[i] = y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
            maxR = MathF.Max(maxR, r);
        }

        MaxRadius = maxR;
        minY = float.IsFinite(lo) ? lo : 0f;
        bandCount = float.IsFinite(hi) ? Math.Clamp((int)((hi - minY) / BandHeight) + 1, 1, MaxBands) : 1;
        if (bandStart.Length < bandCount + 1)
        {
            bandStart = new int[Math.Max(bandCount + 1, bandStart.Length * 2)];
            cursor = new int[bandStart.Length];
        }

        Array.Clear(bandStart, 0, bandCount + 1);
        for (int i = 0; i < n; i++)
        {
            float y = heights[i];
            if (!float.IsNaN(y))
            {
                bandStart[Band(y) + 1]++;
            }
        }

        for (int b = 0; b < bandCount; b++)
        {
            bandStart[b + 1] += bandStart[b];
        }

        sortedCount = bandStart[bandCount];

        // Counting sort into the bands; the write cursor of each band starts at its first slot.
        Array.Copy(bandStart, cursor, bandCount);
        for (int i = 0; i < n; i++)
        {
            float y = heights[i];
            if (!float.IsNaN(y))
            {
                sorted[cursor[Band(y)]++] = i;
            }
        }
    }

    private int Band(float y) => Math.Clamp((int)((y - minY) / BandHeight), 0, bandCount - 1);

    /// <summary>
    /// The indices sorted into the bands that cover [y0, y1] (widen the range by the margin first), and those added
    /// since the build; either may hold empty places, which the caller skips.
    /// </summary>
    public ReadOnlySpan<int> Candidates(float y0, float y1, out ReadOnlySpan<int> added)
    {
        added = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pending);
        if (sortedCount == 0 || y1 < minY - BandHeight || y0 > minY + bandCount * BandHeight)
        {
            return ReadOnlySpan<int>.Empty;
        }

        int b0 = Band(y0);
        int b1 = Band(y1);
        return sorted.AsSpan(bandStart[b0], bandStart[b1 + 1] - bandStart[b0]);
    }
}
