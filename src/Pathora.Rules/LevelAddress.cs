using System.Globalization;

namespace Pathora.Rules;

/// <summary>
/// Where a level lives: difficulty, chapter (1 to 3) and level number (1 to 30). It names the level and solution
/// resources, the completion key and the global level number, and steps to the next and previous level.
/// Only valid addresses exist: the constructor and <see cref="TryParse"/> refuse anything out of range.
/// </summary>
public readonly struct LevelAddress : IEquatable<LevelAddress>
{
    public const int Chapters = 3;
    public const int LevelsPerChapter = 30;
    public const int LevelsPerDifficulty = Chapters * LevelsPerChapter;
    public const string ChapterPrefix = "Level_";
    public const string LevelFolder = "Levels/";
    public const string PassingFolder = "Passing/";

    /// <summary>The difficulty names, in value order; they are also the level folders.</summary>
    public static readonly string[] DifficultyNames = ["Beginner", "Easy", "Norm", "Hard", "Pro", "Expert"];

    /// <summary>The first level of the game, where a fresh start and a broken stored address begin.</summary>
    public static readonly LevelAddress First = new(Dificulty.Beginner, 1, 1);

    public Dificulty Difficulty { get; }
    public int Chapter { get; }
    public int Level { get; }

    public LevelAddress(Dificulty difficulty, int chapter, int level)
    {
        if ((uint)difficulty >= (uint)DifficultyNames.Length) throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "not a difficulty");
        if (chapter < 1 || chapter > Chapters) throw new ArgumentOutOfRangeException(nameof(chapter), chapter, "chapters run 1 to 3");
        if (level < 1 || level > LevelsPerChapter) throw new ArgumentOutOfRangeException(nameof(level), level, "levels run 1 to 30");
        Difficulty = difficulty;
        Chapter = chapter;
        Level = level;
    }

    public string DifficultyName => DifficultyNames[(int)Difficulty];

    /// <summary>The chapter as the grid builder holds it: "Level_" and the chapter number.</summary>
    public string ChapterName => ChapterPath(Chapter);

    public string LevelPath => LevelPathOf(DifficultyName, ChapterName, Level.ToString(CultureInfo.InvariantCulture));

    public string PassingPath => PassingPathOf(DifficultyName, ChapterName, Level);

    /// <summary>The stored key that holds "Complete" once the level is solved.</summary>
    public string CompletionKey => CompletionKeyOf(DifficultyName, ChapterName, Level);

    /// <summary>1 for Beginner chapter 1 level 1 up to 540 for Expert chapter 3 level 30.</summary>
    public int GlobalNumber => GlobalNumberOf(Difficulty, Chapter, Level);

    public bool IsLastOfChapter => Level == LevelsPerChapter;
    public bool IsLastOfDifficulty => Level == LevelsPerChapter && Chapter == Chapters;

    /// <summary>The next level of the same difficulty; false after level 30 of chapter 3.</summary>
    public bool TryNext(out LevelAddress next)
    {
        if (Level < LevelsPerChapter) { next = new(Difficulty, Chapter, Level + 1); return true; }
        if (Chapter < Chapters) { next = new(Difficulty, Chapter + 1, 1); return true; }
        next = this;
        return false;
    }

    /// <summary>The previous level of the same difficulty; false before level 1 of chapter 1.</summary>
    public bool TryPrevious(out LevelAddress previous)
    {
        if (Level > 1) { previous = new(Difficulty, Chapter, Level - 1); return true; }
        if (Chapter > 1) { previous = new(Difficulty, Chapter - 1, LevelsPerChapter); return true; }
        previous = this;
        return false;
    }

    /// <summary>
    /// Reads a level path exactly as the game writes it, "Levels/Hard/Level_3/Level_17": a difficulty name, chapter and
    /// level in range, plain decimal numbers, no other segments. Anything else is refused.
    /// </summary>
    public static bool TryParse(string? path, out LevelAddress address)
    {
        address = First;
        if (path == null) return false;
        var parts = path.Split('/');
        if (parts.Length != 4 || parts[0] != "Levels") return false;
        if (!TryParseDifficulty(parts[1], out var d)) return false;
        if (!TryParseChapter(parts[2], out var chapter)) return false;
        if (!TryParseNumber(parts[3], ChapterPrefix, LevelsPerChapter, out var level)) return false;
        address = new LevelAddress(d, chapter, level);
        return true;
    }

    /// <summary>One of the six names, spelt exactly.</summary>
    public static bool TryParseDifficulty(string? name, out Dificulty difficulty)
    {
        int i = name == null ? -1 : Array.IndexOf(DifficultyNames, name);
        difficulty = i < 0 ? Dificulty.Beginner : (Dificulty)i;
        return i >= 0;
    }

    public static bool IsDifficultyName(string? name) => TryParseDifficulty(name, out _);

    /// <summary>"Level_1" to "Level_3".</summary>
    public static bool TryParseChapter(string? chapterName, out int chapter) => TryParseNumber(chapterName, ChapterPrefix, Chapters, out chapter);

    public static string ChapterPath(int chapter) => ChapterPrefix + chapter.ToString(CultureInfo.InvariantCulture);

    static bool TryParseNumber(string? text, string prefix, int max, out int value)
    {
        value = 0;
        if (text == null || !text.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var digits = text.AsSpan(prefix.Length);
        if (digits.Length == 0 || digits.Length > 2 || digits[0] == '0') return false;
        foreach (var ch in digits) if (ch < '0' || ch > '9') return false;
        value = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return value >= 1 && value <= max;
    }

    // ----- the same names for loose parts: the grid builder's fields, which scene controls may set to anything -----

    /// <summary>"Levels/" + difficulty + "/" + chapter + "/Level_" + level.</summary>
    public static string LevelPathOf(string difficulty, string chapter, string level) =>
        LevelFolder + difficulty + "/" + chapter + "/Level_" + level;

    public static string PassingPathOf(string difficulty, string chapter, int level) =>
        PassingFolder + difficulty + "/" + chapter + "/Passing_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Difficulty, chapter and level number with no separator: BeginnerLevel_17.</summary>
    public static string CompletionKeyOf(string difficulty, string chapter, int level) =>
        difficulty + chapter + level.ToString(CultureInfo.InvariantCulture);

    public static int GlobalNumberOf(Dificulty difficulty, int chapter, int level) =>
        (int)difficulty * LevelsPerDifficulty + (chapter - 1) * LevelsPerChapter + level;

    /// <summary>The chapter number of a chapter name read the lenient way: its decimal digits, or 0 without any.</summary>
    public static int ChapterDigits(string? chapterName)
    {
        if (chapterName == null) return 0;
        long value = 0;
        bool any = false;
        foreach (var ch in chapterName)
        {
            if (ch < '0' || ch > '9') continue;
            any = true;
            value = Math.Min(value * 10 + (ch - '0'), int.MaxValue);
        }
        return any ? (int)value : 0;
    }

    /// <summary>The first run of decimal digits of a name, or 0 without any.</summary>
    public static int FirstNumber(string? text)
    {
        if (text == null) return 0;
        int i = 0;
        while (i < text.Length && (text[i] < '0' || text[i] > '9')) i++;
        long value = 0;
        while (i < text.Length && text[i] >= '0' && text[i] <= '9') value = Math.Min(value * 10 + (text[i++] - '0'), int.MaxValue);
        return (int)value;
    }

    public bool Equals(LevelAddress other) => Difficulty == other.Difficulty && Chapter == other.Chapter && Level == other.Level;
    public override bool Equals(object? obj) => obj is LevelAddress a && Equals(a);
    public override int GetHashCode() => HashCode.Combine(Difficulty, Chapter, Level);
    public static bool operator ==(LevelAddress a, LevelAddress b) => a.Equals(b);
    public static bool operator !=(LevelAddress a, LevelAddress b) => !a.Equals(b);
    public override string ToString() => LevelPath;
}
