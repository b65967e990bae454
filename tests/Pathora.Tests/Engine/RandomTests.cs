/*
 * Checks what Rand draws at the ends of its ranges and how its float draws are spaced. StuckRandom
 * replaces the generator behind Rand, so one draw shows an end that a real generator would seldom
 * reach.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

/// <summary>A generator stuck at one end of every range it is asked for.</summary>
sealed class StuckRandom(bool top) : Random
{
    public override int Next() => top ? int.MaxValue - 1 : 0;
    public override int Next(int maxValue) => top ? Math.Max(0, maxValue - 1) : 0;
    /// <summary>
    /// With top, (-3, 7) gives 6; Math.Max keeps an empty range such as (4, 4) at 4.
    /// </summary>
    public override int Next(int minValue, int maxValue) => top ? Math.Max(minValue, maxValue - 1) : minValue;
    public override double NextDouble() => top ? Math.BitDecrement(1.0) : 0.0;
    public override float NextSingle() => top ? MathF.BitDecrement(1f) : 0f;
    protected override double Sample() => NextDouble();
}

public class RandomTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false, 0f, 2f, -3)]
    [InlineData(true, 1f, 5f, 6)] // max of the float range is drawn; the int range stays below its max
    public void The_float_range_includes_both_ends_and_the_int_range_only_its_start(bool top, float unit, float ranged, int whole)
    {
        Rand.InitState(new StuckRandom(top));
        Assert.Equal((unit, ranged, whole), (Rand.value, Rand.Range(2f, 5f), Rand.Range(-3, 7)));
    }

    [Fact]
    public void Float_draws_are_the_evenly_spaced_steps_of_the_range_so_each_end_is_as_likely_as_any_step()
    {
        Rand.InitState(11);
        // A float holds each whole number up to 2^24 exactly and scaling by a power of two loses
        // nothing, so the rounding check below needs no tolerance.
        const float steps = 1 << 24;
        for (int i = 0; i < 2000; i++)
        {
            var u = Rand.value * steps;
            Assert.InRange(u, 0, steps);
            Assert.Equal(MathF.Round(u), u);
        }
    }
}
