/*
 * Advances a 64-bit state by a fixed step and scrambles it for each draw, so the same seed and the
 * same order of calls repeat the same results. The ranged helpers draw through Next.
 */
namespace Pathora.Levels;

/// <summary>Small seeded generator (SplitMix64) so that levels never depend on the runtime's Random.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public static ulong Mix(ulong a, ulong b)
    {
        ulong z = a ^ (b + 0x9E3779B97F4A7C15UL + (a << 6) + (a >> 2));
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, n).</summary>
    public int Below(int n) => n <= 1 ? 0 : (int)(Next() % (ulong)n);

    /// <summary>
    /// Both ends are included: Between(2, 4) is 2 + Below(3). When hi &lt;= lo it returns lo
    /// without advancing the state.
    /// </summary>
    public int Between(int lo, int hi) => lo + Below(hi - lo + 1);

    public bool Chance(int percent) => Below(100) < percent;

    public void Shuffle<T>(IList<T> items)
    {
        // j may equal i, which leaves that item in place.
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Below(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];
}
