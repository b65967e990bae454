namespace Pathora.Levels;

public static class SolutionLimits
{
    /// <summary>
    /// Most solutions a level of this slot may have: one from Norm on, three below to stay gentle. A chapter that
    /// teaches TwoTimes alone cannot rule lines out with clues, so it takes the fewest it finds.
    /// </summary>
    public static int Max(LevelPlan plan)
    {
        if (plan.Difficulty >= Dificulty.Norm) return 1;
        KindMix m = plan.Mix;
        bool twoTimesOnly = m.TwoTimes > 0 && !m.Teleport && !m.Lock && m.SideLineMax == 0 && m.UpDownMax == 0 && m.LeftRightMax == 0;
        return twoTimesOnly ? int.MaxValue : 3;
    }
}
