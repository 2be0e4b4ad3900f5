namespace Petri.Desktop;

/// <summary>A small repeatable random source for art and effects: the same seed draws the same picture every run.</summary>
internal struct ArtRandom
{
    private uint state;

    public ArtRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A seed from a name that does not change between runs (unlike string hash codes).</summary>
    public static uint SeedOf(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619u;
        }

        return h;
    }

    /// <summary>Mixes two numbers into a seed (a burst's seed and a particle's index).</summary>
    public static uint Mix(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ ((uint)b + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
