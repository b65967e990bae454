/*
 * Expands a hand-written table into the flat, ordered list of level plans. The table is indexed by
 * difficulty, then chapter, and holds segments, each standing for a run of levels with the same
 * grid size, hole style and mix. All walks it in that order, numbers levels from 1 within each
 * chapter and gives each segment an id. It throws if a chapter does not come to 30 levels, because
 * LevelPlan.GlobalIndex counts on 30 per chapter and 90 per difficulty.
 */
namespace Pathora.Levels;

/// <summary>
/// The 540 level slots. Each chapter is split into segments of one size and one mix of special kinds; a new
/// kind always gets segments of its own before it appears in a mix. Grids grow through every difficulty.
/// </summary>
public static class Progression
{
    /// <summary>
    /// Columns come before Rows here, the reverse of Holes.Make, so new(10, 5, 7, ...) means ten
    /// levels of 5 columns by 7 rows. Swapping the two still compiles.
    /// </summary>
    private sealed record Segment(int Count, int Columns, int Rows, HoleStyle Holes, KindMix Mix);

    /// <summary>
    /// Static fields initialise in textual order, so Casual, Tele and LockKey have to stay above
    /// Chapters; moved below it, they would still be null when the table reads them, and its
    /// segments would carry a null Mix.
    /// </summary>
    private static readonly KindMix Casual = new();
    private static KindMix Two(int n) => new(TwoTimes: n);
    private static readonly KindMix Tele = new(Teleport: true);
    private static KindMix Side(int lo, int hi) => new(SideLineMin: lo, SideLineMax: hi);
    private static readonly KindMix LockKey = new(Lock: true);
    private static KindMix Up(int lo, int hi) => new(UpDownMin: lo, UpDownMax: hi);
    private static KindMix Left(int lo, int hi) => new(LeftRightMin: lo, LeftRightMax: hi);
    /// <summary>
    /// Both bounds apply to each kind separately: Arrows(3) asks for one to three UpDown cells and
    /// one to three LeftRight cells, up to six in total.
    /// </summary>
    private static KindMix Arrows(int hi) => new(UpDownMin: 1, UpDownMax: hi, LeftRightMin: 1, LeftRightMax: hi);

    /// <summary>
    /// The outer index is the numeric value of Dificulty, so the order of these blocks must match
    /// that enum. A maximum given without a minimum leaves the minimum at 0, which makes the kind
    /// optional, though KindMix.Describe still names it. The largest grid, 7 by 10, has 70 cells,
    /// within the 128 that PathBuilder can handle with bit masks.
    /// </summary>
    private static readonly Segment[][][] Chapters =
    [
        // Beginner: plain lines, then TwoTimes, then the one-way cells, each alone.
        [
            [new(5, 3, 3, HoleStyle.Corners, Casual), new(5, 3, 4, HoleStyle.Corners, Casual), new(10, 4, 4, HoleStyle.Mixed, Casual), new(10, 4, 5, HoleStyle.Mixed, Casual)],
            [new(10, 4, 5, HoleStyle.Corners, Two(1)), new(10, 5, 5, HoleStyle.Mixed, Two(1)), new(10, 5, 5, HoleStyle.Scatter, Two(2))],
            [new(10, 5, 5, HoleStyle.Mixed, Up(1, 4)), new(10, 5, 5, HoleStyle.Mixed, Left(1, 4)), new(10, 5, 6, HoleStyle.Scatter, Arrows(3))],
        ],
        // Easy: teleport, side line, lock and key, each alone.
        [
            [new(10, 5, 5, HoleStyle.Corners, Tele), new(10, 5, 6, HoleStyle.Mixed, Tele), new(10, 5, 6, HoleStyle.Scatter, Tele)],
            [new(10, 5, 6, HoleStyle.Corners, Side(1, 2)), new(10, 5, 6, HoleStyle.Mixed, Side(1, 3)), new(10, 5, 7, HoleStyle.Scatter, Side(2, 4))],
            [new(10, 5, 6, HoleStyle.Mixed, LockKey), new(10, 5, 7, HoleStyle.Scatter, LockKey), new(10, 6, 7, HoleStyle.Mixed, LockKey)],
        ],
        // Norm: pairs of kinds. A TwoTimes cell lets the loop between its two visits be drawn either way round
        // unless a one-way cell sits in it, so mixes with TwoTimes may also take side lines as clues.
        [
            [new(15, 5, 7, HoleStyle.Mixed, new(TwoTimes: 1, UpDownMin: 1, UpDownMax: 4, LeftRightMin: 0, LeftRightMax: 3, SideLineMax: 2)), new(15, 6, 7, HoleStyle.Scatter, new(TwoTimes: 2, UpDownMin: 0, UpDownMax: 3, LeftRightMin: 1, LeftRightMax: 4, SideLineMax: 2))],
            [new(15, 6, 7, HoleStyle.Mixed, new(Teleport: true, SideLineMin: 1, SideLineMax: 3)), new(15, 6, 7, HoleStyle.Scatter, new(TwoTimes: 1, SideLineMin: 1, SideLineMax: 3))],
            [new(15, 6, 7, HoleStyle.Mixed, new(Lock: true, TwoTimes: 1, SideLineMax: 2)), new(15, 6, 8, HoleStyle.Scatter, new(Lock: true, UpDownMin: 1, UpDownMax: 3, LeftRightMin: 1, LeftRightMax: 3))],
        ],
        // Hard: two or three kinds, larger grids.
        [
            [new(15, 6, 8, HoleStyle.Mixed, new(SideLineMin: 1, SideLineMax: 3, UpDownMin: 1, UpDownMax: 3, LeftRightMin: 0, LeftRightMax: 3)), new(15, 6, 8, HoleStyle.Scatter, new(Teleport: true, TwoTimes: 1, UpDownMin: 1, UpDownMax: 4, SideLineMax: 2))],
            [new(15, 6, 8, HoleStyle.Mixed, new(Teleport: true, Lock: true, LeftRightMin: 1, LeftRightMax: 4)), new(15, 6, 9, HoleStyle.Scatter, new(TwoTimes: 2, SideLineMin: 1, SideLineMax: 3))],
            [new(15, 6, 9, HoleStyle.Mixed, new(Lock: true, SideLineMin: 1, SideLineMax: 3, TwoTimes: 1)), new(15, 6, 9, HoleStyle.Scatter, new(Teleport: true, TwoTimes: 1, LeftRightMin: 1, LeftRightMax: 3, UpDownMin: 1, UpDownMax: 3, SideLineMax: 2))],
        ],
        // Pro: three kinds.
        [
            [new(15, 7, 8, HoleStyle.Mixed, new(TwoTimes: 2, Teleport: true, SideLineMin: 1, SideLineMax: 3)), new(15, 7, 8, HoleStyle.Scatter, new(Lock: true, TwoTimes: 1, UpDownMin: 1, UpDownMax: 4, LeftRightMin: 1, LeftRightMax: 4, SideLineMax: 2))],
            [new(15, 7, 9, HoleStyle.Mixed, new(SideLineMin: 1, SideLineMax: 3, Lock: true, Teleport: true)), new(15, 7, 9, HoleStyle.Scatter, new(TwoTimes: 2, SideLineMin: 1, SideLineMax: 2, LeftRightMin: 1, LeftRightMax: 3))],
            [new(15, 7, 9, HoleStyle.Mixed, new(Teleport: true, Lock: true, UpDownMin: 1, UpDownMax: 4, LeftRightMin: 1, LeftRightMax: 3)), new(15, 7, 9, HoleStyle.Scatter, new(TwoTimes: 2, Lock: true, SideLineMin: 1, SideLineMax: 3))],
        ],
        // Expert: several kinds together on the largest grids.
        [
            [new(15, 7, 9, HoleStyle.Mixed, new(TwoTimes: 2, Teleport: true, SideLineMin: 1, SideLineMax: 3, UpDownMin: 1, UpDownMax: 3)), new(15, 7, 10, HoleStyle.Scatter, new(TwoTimes: 2, Lock: true, SideLineMin: 1, SideLineMax: 3, LeftRightMin: 1, LeftRightMax: 3))],
            [new(15, 7, 10, HoleStyle.Mixed, new(Teleport: true, Lock: true, TwoTimes: 2, UpDownMin: 1, UpDownMax: 4, LeftRightMin: 1, LeftRightMax: 4, SideLineMax: 2)), new(15, 7, 10, HoleStyle.Scatter, new(Teleport: true, SideLineMin: 1, SideLineMax: 3, Lock: true, UpDownMin: 1, UpDownMax: 3))],
            [new(15, 7, 10, HoleStyle.Mixed, new(TwoTimes: 3, Teleport: true, Lock: true, SideLineMin: 1, SideLineMax: 3, LeftRightMin: 1, LeftRightMax: 3)), new(15, 7, 10, HoleStyle.Scatter, new(TwoTimes: 2, Teleport: true, Lock: true, SideLineMin: 1, SideLineMax: 3, UpDownMin: 1, UpDownMax: 3, LeftRightMin: 1, LeftRightMax: 3))],
        ],
    ];

    /// <summary>
    /// Builds a new list on each call, in which a plan's position equals its GlobalIndex. Plans of
    /// one segment share the same KindMix instance.
    /// </summary>
    public static IReadOnlyList<LevelPlan> All()
    {
        var plans = new List<LevelPlan>(540);
        for (int d = 0; d < 6; d++)
        {
            // Runs on across the three chapters of a difficulty and restarts with the next. At d =
            // 0 the first chapter uses ids 0 to 3, so the second starts at 4; at d = 1 ids start
            // at 100. They stay distinct while a difficulty has at most 100 segments.
            int segmentId = 0;
            for (int ch = 0; ch < 3; ch++)
            {
                int number = 1;
                foreach (Segment seg in Chapters[d][ch])
                {
                    for (int i = 0; i < seg.Count; i++)
                        plans.Add(new LevelPlan((Dificulty)d, ch + 1, number++, seg.Columns, seg.Rows, seg.Holes, seg.Mix, d * 100 + segmentId));
                    segmentId++;
                }
                // The counter has already moved past the last level, so 30 levels leave it at 31,
                // as 5 + 5 + 10 + 10 does in the first chapter.
                if (number != 31)
                    throw new InvalidOperationException($"{(Dificulty)d} chapter {ch + 1} has {number - 1} levels");
            }
        }
        return plans;
    }
}
