namespace Kickabout.Engine;

/// <summary>
/// The game's shared random generator (seeded by "-seed" so a headless run repeats exactly).
/// A small xorshift generator of our own, so the sequence never changes with the runtime version.
/// </summary>
public sealed class Rng
{
    ulong s0, s1;

    public Rng(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        // splitmix64 spreads a small seed over the whole state
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = Mix(ref z);
        s1 = Mix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong r = z;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
        return r ^ (r >> 31);
    }

    public ulong NextU64()
    {
        ulong a = s0, b = s1;
        ulong r = a + b;
        b ^= a;
        s0 = ((a << 55) | (a >> 9)) ^ b ^ (b << 14);
        s1 = (b << 36) | (b >> 28);
        return r;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextU64() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max) (max exclusive).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextU64() % (ulong)(max - min));

    /// <summary>The process-wide generator; Random.Shared's role, but repeatable.</summary>
    public static Rng Shared { get; set; } = new(12345);
}
