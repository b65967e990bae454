/*
 * Times single PlayerPrefs.SetInt calls against a store that Setup fills with 300 level records
 * and two other settings in a temporary folder. PerCallConfig makes each iteration one call, and
 * P99Column adds the 99th percentile, computed from those iterations, to the summary table.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Pathora.Platform;

namespace Pathora.Bench;

/// <summary>
/// One stored-setting change as the main thread pays for it, in a store the size of a player's who has solved
/// 300 levels. Each iteration is a single call, so the percentiles are those of single calls.
/// </summary>
[Config(typeof(PerCallConfig))]
public class StoreBenchmarks
{
    /// <summary>
    /// Goes up with each call, so that each write changes the stored value instead of repeating it.
    /// </summary>
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var dir = Directory.CreateTempSubdirectory("pathora-bench-store-").FullName;
        DataFolder.Path = dir;
        PlayerPrefs.Open(Path.Combine(dir, PlayerPrefs.FileName));
        string[] names = ["Beginner", "Easy", "Norm", "Hard", "Pro", "Expert"];
        // Each name covers 90 levels, as three groups of 30, so 300 records reach only the fourth
        // name. For k = 95 the key is "EasyLevel_16": group 1, level 6.
        for (int k = 0; k < 300; k++) PlayerPrefs.SetString(names[k / 90] + "Level_" + (k % 90 / 30 + 1) + (k % 30 + 1), "Complete");
        PlayerPrefs.SetString("LastPlayedLevel", "Levels/Pro/Level_1/Level_1");
        PlayerPrefs.SetInt("Theme", 2);
    }

    [Benchmark]
    public void SetHints() => PlayerPrefs.SetInt("Hints", ++_n);

    sealed class PerCallConfig : ManualConfig
    {
        public PerCallConfig()
        {
            // One invocation without unrolling keeps calls from being averaged together, and
            // outliers stay in because the rare slow calls are what the upper percentiles should
            // show.
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithIterationCount(2000).WithWarmupCount(50).WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new P99Column(), StatisticColumn.Max);
        }
    }

    sealed class P99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of single calls";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var s = summary[benchmarkCase]?.ResultStatistics;
            // The statistics are in nanoseconds, so 12,345 prints as "12.3 us"; a benchmark
            // without results shows a dash.
            return s == null ? "-" : (s.Percentiles.Percentile(99) / 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " us";
        }
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
