using System.Globalization;
using System.Text;
using Pathora.Rules;

/// <summary>
/// A level left half done: its moves, clock and spent hints, kept in the store after each move under a key of its own
/// (the level's completion key + ".Moves"; one key for the daily puzzle, whose value names its day), so opening the
/// level again, in this run or the next, draws its line exactly as it was. Value:
/// "1;" completion key ";" level fingerprint (hex) ";" clock ms (-1 before the first move) ";" hints spent ";" history.
/// A value that does not fit the level is dropped with a log line.
/// </summary>
public static class LevelResume
{
    public const string Suffix = ".Moves";
    public const string DailyKey = "Daily" + Suffix;
    const string Version = "1";

    public static string KeyOf(string completionKey) =>
        completionKey.StartsWith(DailyProgress.KeyPrefix, StringComparison.Ordinal) ? DailyKey : completionKey + Suffix;

    /// <summary>What a kept value restores.</summary>
    public sealed record Kept(MoveHistory History, int ClockMilliseconds, int Hints);

    /// <summary>
    /// The most moves kept for one level (a few kilobytes): even every level left with that many stays far inside the
    /// store's size limit. A longer history is shortened by the game first; one that cannot be is not kept.
    /// </summary>
    public const int MaxMoves = 2000;

    public static void Keep(string completionKey, Level level, int clockMilliseconds, int hints, MoveHistory history)
    {
        if ((history.StepCount == 0 && hints == 0) || history.AllMoves.Length > MaxMoves)
        {
            Forget(completionKey);
            return;
        }
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(history.AllMoves.Length * 4 + 64);
        sb.Append(Version).Append(';').Append(completionKey).Append(';').Append(level.Fingerprint().ToString("x8", c))
            .Append(';').Append(clockMilliseconds.ToString(c)).Append(';').Append(hints.ToString(c)).Append(';');
        history.AppendText(sb);
        PlayerPrefs.SetString(KeyOf(completionKey), sb.ToString());
    }

    /// <summary>Drops the level's kept moves, if it has any (a daily key is dropped only for its own day).</summary>
    public static void Forget(string completionKey)
    {
        var key = KeyOf(completionKey);
        if (!PlayerPrefs.HasKey(key)) return;
        if (key == DailyKey && !BelongsTo(PlayerPrefs.GetString(key, ""), completionKey)) return;
        PlayerPrefs.DeleteKey(key);
    }

    static bool BelongsTo(string value, string completionKey)
    {
        var parts = value.Split(';', 3);
        return parts.Length >= 2 && parts[1] == completionKey;
    }

    /// <summary>
    /// The kept moves of a level, checked against the level; null when there are none or they do not fit (problem says
    /// why; a daily value of another day is not a problem, only not this day's).
    /// </summary>
    public static Kept? Read(string completionKey, Level level, out string? problem)
    {
        problem = null;
        var key = KeyOf(completionKey);
        if (!PlayerPrefs.HasKey(key)) return null;
        var value = PlayerPrefs.GetString(key, "");
        var parts = value.Split(';');
        if (parts.Length == 6 && parts[0] == Version && parts[1] != completionKey && key == DailyKey) return null;
        if (parts.Length != 6 || parts[0] != Version || parts[1] != completionKey)
        {
            problem = "the stored value is not of this game's form";
            return null;
        }
        var c = CultureInfo.InvariantCulture;
        if (!uint.TryParse(parts[2], NumberStyles.AllowHexSpecifier, c, out var fingerprint) || fingerprint != level.Fingerprint())
        {
            problem = "it was made on another version of the level";
            return null;
        }
        if (!int.TryParse(parts[3], NumberStyles.AllowLeadingSign, c, out var clock) || clock < -1
            || !int.TryParse(parts[4], NumberStyles.None, c, out var hints) || hints > 100_000)
        {
            problem = "its clock or hint count is damaged";
            return null;
        }
        var history = MoveHistory.Parse(parts[5]);
        if (history == null)
        {
            problem = "its moves are damaged";
            return null;
        }
        return new Kept(history, clock, hints);
    }
}
