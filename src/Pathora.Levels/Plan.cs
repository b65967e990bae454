namespace Pathora.Levels;

/// <summary>How many cells of each special kind a level gets. Min and max per kind; the generator adds up to
/// the max while extra cells still rule out other solutions.</summary>
public sealed record KindMix(
    int TwoTimes = 0,
    bool Teleport = false,
    int SideLineMin = 0, int SideLineMax = 0,
    bool Lock = false,
    int UpDownMin = 0, int UpDownMax = 0,
    int LeftRightMin = 0, int LeftRightMax = 0)
{
    public string Describe()
    {
        var parts = new List<string>();
        if (TwoTimes > 0) parts.Add("TwoTimes");
        if (Teleport) parts.Add("Teleport");
        if (SideLineMax > 0) parts.Add("SideLine");
        if (Lock) parts.Add("Lock");
        if (UpDownMax > 0) parts.Add("UpDown");
        if (LeftRightMax > 0) parts.Add("LeftRight");
        return parts.Count == 0 ? "Casual" : string.Join("+", parts);
    }
}

public enum HoleStyle
{
    None,
    Corners,
    Notches,
    Center,
    Scatter,
    Mixed,
}

/// <summary>One level slot of the progression.</summary>
public sealed record LevelPlan(
    Dificulty Difficulty,
    int Chapter,
    int Number,
    int Columns,
    int Rows,
    HoleStyle Holes,
    KindMix Mix,
    int Segment)
{
    /// <summary>0-based position among all 540 levels.</summary>
    public int GlobalIndex => (int)Difficulty * 90 + (Chapter - 1) * 30 + Number - 1;

    public string LevelPath(string root) =>
        Path.Combine(root, "Levels", Difficulty.ToString(), $"Level_{Chapter}", $"Level_{Number}.json");

    public string PassingPath(string root) =>
        Path.Combine(root, "Passing", Difficulty.ToString(), $"Level_{Chapter}", $"Passing_{Number}.json");

    public string Address => $"{Difficulty}/Level_{Chapter}/{Number}";
}
