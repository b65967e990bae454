/// <summary>Difficulty names (also the level folders) and the keys of the stored player state.</summary>
public static class Constant
{
    public const string dificultyBeginner = "Beginner";
    public const string dificultyEasy = "Easy";
    public const string dificultyNorm = "Norm";
    public const string dificultyHard = "Hard";
    public const string dificultyPro = "Pro";
    public const string dificultyExpert = "Expert";
    public const string level_1 = "Level_1";

    public const string complete = "Complete";
    public const string lastPlayedLevel = "LastPlayedLevel";
    public const string hints = "Hints";
    public const string volume = "Volume";
    /// <summary>
    /// The stored string is spelled differently from the field name; changing it would leave values
    /// already saved under the old key unread.
    /// </summary>
    public const string rateUsUsed = "RataUsUsed";
    public const string theme = "Theme";
    public const string shareUsageStatistics = "ShareUsageStatistics";
}

/// <summary>
/// The card demo casts these values to array indexes when picking sprites, so Neon reads entry 2 of
/// a family's themes; renumbering or reordering them would show the wrong look.
/// </summary>
public enum Theme
{
    Dark = 0,
    Light = 1,
    Neon = 2,
}
