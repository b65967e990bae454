/*
 * Checks weighted random picks through RandomList and turn-by-turn picks through CycledQueue. The
 * weighted tests seed Rand, draw thousands of times through Draw and compare each element's share
 * with its weight over the total. Two of them alter a weight after the list is built, to show that
 * draws use a stored sum until UpdateProbability runs. The queue tests check order, wrap-around
 * and the failing result for empty or null input.
 */
using Pathora.Tests.Support;
using Services.Ads.Utilites;

namespace Pathora.Tests.Ads;

public class SelectionListTests : InOwnWorld
{
    /// <summary>
    /// GetProbability reads the mutable field on each call, so a test can change a weight behind
    /// the list's back after the sum was taken.
    /// </summary>
    sealed class Weighted(string name, float weight) : IRandomElement
    {
        public readonly string name = name;
        public float weight = weight;
        public float GetProbability() => weight;
        public override string ToString() => name;
    }

    /// <summary>
    /// Counts start at 0 for each element, so one that is never picked reads as 0 instead of
    /// missing. Names must be unique, since ToDictionary throws on a repeated key.
    /// </summary>
    static Dictionary<string, int> Draw(RandomList<Weighted> list, int n, out int failures)
    {
        var counts = list.List.ToDictionary(e => e.name, _ => 0);
        failures = 0;
        Weighted pick = null!;
        for (int i = 0; i < n; i++)
        {
            if (list.GetRandom(ref pick)) counts[pick.name]++;
            else failures++;
        }
        return counts;
    }

    [Fact]
    public void Weights_one_zero_three_give_a_quarter_never_and_three_quarters()
    {
        Rand.InitState(12);
        var list = new RandomList<Weighted>([new("A", 1), new("B", 0), new("C", 3)]);
        var counts = Draw(list, 20000, out var failures);
        Assert.Equal(0, failures);
        Assert.Equal(0, counts["B"]);
        // A holds 1 of a total of 4, so about 5000 of 20000 draws. The standard deviation of that
        // share is about 0.003, which leaves the band wide.
        Assert.InRange(counts["A"] / 20000.0, 0.23, 0.27);
        Assert.InRange(counts["C"] / 20000.0, 0.73, 0.77);
    }

    [Fact]
    public void All_weights_zero_fail_every_draw_with_the_first_element_and_an_error_line()
    {
        using var w = new Support.TestWorld();
        var list = new RandomList<Weighted>([new("A", 0), new("B", 0)]);
        Weighted pick = null!;
        for (int i = 0; i < 3; i++)
        {
            // Cleared each round, so that "A" must come from this draw and not from the one
            // before.
            pick = null!;
            Assert.False(list.GetRandom(ref pick));
            Assert.Equal("A", pick.name);
        }
        Assert.Equal(3, w.Lines(LogLevel.Error).Count(l => l == "RandomList send null"));
    }

    [Fact]
    public void An_empty_list_fails_with_nothing()
    {
        var list = new RandomList<Weighted>([]);
        // Starts non-null, so the null below proves that a failed draw overwrites the caller's
        // variable.
        var pick = new Weighted("stale", 1);
        Assert.False(list.GetRandom(ref pick));
        Assert.Null(pick);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_single_weighted_element_is_always_picked()
    {
        Rand.InitState(3);
        var list = new RandomList<Weighted>([new("A", 0.5f)]);
        var counts = Draw(list, 2000, out var failures);
        Assert.Equal(2000, counts["A"] + failures);
        Assert.True(failures <= 1);
    }

    [Fact]
    public void A_raised_weight_counts_only_after_the_sum_is_updated()
    {
        Rand.InitState(5);
        var a = new Weighted("A", 1);
        var b = new Weighted("B", 1);
        var list = new RandomList<Weighted>([a, b]);
        b.weight = 3; // the range stays [0, 2]: B keeps its half
        var stale = Draw(list, 10000, out _);
        Assert.InRange(stale["B"] / 10000.0, 0.47, 0.53);
        list.UpdateProbability();
        var fresh = Draw(list, 10000, out _);
        // With the sum now 4, B's share is 3/4.
        Assert.InRange(fresh["B"] / 10000.0, 0.72, 0.78);
    }

    [Fact]
    public void A_lowered_weight_without_an_update_makes_draws_fail()
    {
        Rand.InitState(8);
        var a = new Weighted("A", 1);
        var b = new Weighted("B", 3);
        var list = new RandomList<Weighted>([a, b]);
        b.weight = 1; // true total 2, range still [0, 4]: about half the draws land above it
        Draw(list, 10000, out var failures);
        // Draws between 2 and 4 match no element: 2 of 4, or one half.
        Assert.InRange(failures / 10000.0, 0.46, 0.54);
    }

    [Theory]
    [InlineData(new[] { "A", "B", "C" }, 5, "A,B,C,A,B")]
    [InlineData(new[] { "A" }, 3, "A,A,A")]
    public void The_cycled_queue_hands_out_in_turn(string[] items, int n, string expected)
    {
        var q = new CycledQueue<string>(items);
        var got = new List<string>();
        for (int i = 0; i < n; i++)
        {
            string? s = null;
            Assert.True(q.Next(ref s));
            got.Add(s!);
        }
        Assert.Equal(expected, string.Join(",", got));
    }

    [Fact]
    public void The_cycled_queue_current_is_the_next_to_come()
    {
        var q = new CycledQueue<string>(["A", "B", "C"]);
        // Reading the current element does not advance the queue: the Next below still gives A.
        Assert.Equal("A", q.GetCurrent());
        string? s = null;
        q.Next(ref s);
        Assert.Equal("A", s);
        Assert.Equal("B", q.GetCurrent());
    }

    [Fact]
    public void An_empty_or_missing_cycled_queue_always_fails()
    {
        foreach (var q in new[] { new CycledQueue<string>([]), new CycledQueue<string>(null) })
        {
            for (int i = 0; i < 2; i++)
            {
                // Set to "x" so that a failing Next must clear it, on the second call as well as
                // the first.
                string? s = "x";
                Assert.False(q.Next(ref s));
                Assert.Null(s);
            }
            Assert.Null(q.GetCurrent());
        }
    }
}
