using System.Globalization;

/// <summary>
/// How each solved level went, kept beside its completion mark under keys of its own: the best time from the first
/// move to the solve, in milliseconds, and the fewest hints any solve of it used. A store from before these keys
/// simply has no record for its solved levels; a stored value that makes no sense counts as none.
/// </summary>
public static class LevelHistory
{
    public const string BestTimeSuffix = ".BestTime";
    public const string HintsSuffix = ".Hints";

    public static string BestTimeKey(string completionKey) => completionKey + BestTimeSuffix;
    public static string HintsKey(string completionKey) => completionKey + HintsSuffix;

    /// <summary>One level's record: the best time (ms) and the fewest hints, each -1 when unknown.</summary>
    public readonly record struct Entry(int BestMilliseconds, int FewestHints)
    {
        public bool HasTime => BestMilliseconds >= 0;
        public bool SolvedWithoutHints => FewestHints == 0;
    }

    public static Entry Get(string completionKey)
    {
        int time = PlayerPrefs.GetInt(BestTimeKey(completionKey), -1);
        int hints = PlayerPrefs.GetInt(HintsKey(completionKey), -1);
        return new Entry(time < 0 ? -1 : time, hints < 0 ? -1 : hints);
    }

    /// <summary>Whether some solve of the level used no hint.</summary>
    public static bool SolvedWithoutHints(string completionKey) => PlayerPrefs.GetInt(HintsKey(completionKey), -1) == 0;

    /// <summary>Adds one solve; keeps the faster time and the fewer hints. True when the time is a new best.</summary>
    public static bool Record(string completionKey, int milliseconds, int hints)
    {
        milliseconds = Math.Max(0, milliseconds);
        hints = Math.Max(0, hints);
        var before = Get(completionKey);
        bool best = !before.HasTime || milliseconds < before.BestMilliseconds;
        if (best) PlayerPrefs.SetInt(BestTimeKey(completionKey), milliseconds);
        if (before.FewestHints < 0 || hints < before.FewestHints) PlayerPrefs.SetInt(HintsKey(completionKey), hints);
        return best;
    }

    public const string BestRunSuffix = ".BestRun";

    public static string BestRunKey(string completionKey) => completionKey + BestRunSuffix;

    public static bool HasBestRun(string completionKey) => PlayerPrefs.HasKey(BestRunKey(completionKey));

    /// <summary>Keeps a solve's moves as the level's best run: the level's fingerprint (hex), ';', the moves.</summary>
    public static void KeepBestRun(string completionKey, Pathora.Rules.Level level, ReadOnlySpan<Pathora.Rules.Move> moves)
    {
        if (moves.IsEmpty) return;
        PlayerPrefs.SetString(BestRunKey(completionKey),
            level.Fingerprint().ToString("x8", CultureInfo.InvariantCulture) + ";" + Pathora.Rules.MoveHistory.MovesText(moves));
    }

    /// <summary>The best run's moves, or null when there is none or it was made on another version of the level.</summary>
    public static Pathora.Rules.Move[]? BestRun(string completionKey, Pathora.Rules.Level? level)
    {
        var value = PlayerPrefs.GetString(BestRunKey(completionKey), "");
        int semi = value.IndexOf(';');
        if (semi != 8) return null;
        if (level != null && !value.AsSpan(0, 8).Equals(level.Fingerprint().ToString("x8", CultureInfo.InvariantCulture), StringComparison.Ordinal)) return null;
        return Pathora.Rules.MoveHistory.ParseMoves(value[(semi + 1)..]);
    }

    /// <summary>A solve time as a player reads it: 0:42, 12:05, 1:02:09 (whole seconds, rounded down).</summary>
    public static string FormatTime(int milliseconds)
    {
        long s = Math.Max(0, milliseconds) / 1000;
        long h = s / 3600, m = s / 60 % 60, sec = s % 60;
        var c = CultureInfo.InvariantCulture;
        return h > 0
            ? h.ToString(c) + ":" + m.ToString("00", c) + ":" + sec.ToString("00", c)
            : m.ToString(c) + ":" + sec.ToString("00", c);
    }

    /// <summary>The line of the solved beat: "solved in 0:42".</summary>
    public static string SolvedText(int milliseconds) => PlayerLanguage.Texts.Format("record.solvedIn", ("time", FormatTime(milliseconds)));
}
