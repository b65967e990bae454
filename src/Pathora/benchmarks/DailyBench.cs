using System.Diagnostics;
using System.Globalization;

namespace Pathora.Benchmarks;

/// <summary>
/// --bench daily: how long the daily puzzle takes to make, as the game makes it (one worker thread), for 100 dates of
/// each weekday from 2027 on; the median and the worst per weekday, and the worst date.
/// </summary>
static class DailyBench
{
    public const int DatesPerWeekday = 100;

    public static int Run(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        // Warm up the generator's code paths first, so the first date does not pay for compiling them.
        for (int i = 0; i < 7; i++) DailyLevels.Generate(new DateOnly(2026, 1, 5).AddDays(i));
        var monday = new DateOnly(2027, 1, 4);
        output.WriteLine("weekday     shown     median ms   worst ms   worst date");
        double overallWorst = 0;
        for (int day = 0; day < 7; day++)
        {
            var ms = new double[DatesPerWeekday];
            var worstDate = monday;
            for (int i = 0; i < DatesPerWeekday; i++)
            {
                var d = monday.AddDays(day + 7 * i);
                long t0 = Stopwatch.GetTimestamp();
                DailyLevels.Generate(d);
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (ms[i] >= ms.Max()) worstDate = d;
            }
            var sorted = (double[])ms.Clone();
            Array.Sort(sorted);
            double median = (sorted[DatesPerWeekday / 2 - 1] + sorted[DatesPerWeekday / 2]) / 2;
            overallWorst = Math.Max(overallWorst, sorted[^1]);
            output.WriteLine(string.Format(c, "{0,-11} {1,-9} {2,9:0.0} {3,10:0.0}   {4}", monday.AddDays(day).DayOfWeek,
                DailyLevels.DifficultyOf(monday.AddDays(day)), median, sorted[^1], DailyProgress.DateText(worstDate)));
        }
        output.WriteLine(string.Format(c, "worst of all: {0:0.0} ms", overallWorst));
        return 0;
    }
}
