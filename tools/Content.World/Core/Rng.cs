namespace Kickabout.Content.World;

/// <summary>
/// Our own seeded generator (SplitMix64), so generated content is the same on every machine and
/// every run whatever the runtime's Random does.
/// </summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) { state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>Uniform whole number in [min, max).</summary>
    public int Int(int min, int max) => min + (int)((NextULong() >> 33) % (ulong)Math.Max(1, max - min));

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];

    public bool Chance(float p) => Next() < p;
}
