using Pathora.Rules;

/// <summary>
/// The end of a chapter level: the level-complete popup or the rate prompt, the confetti, the moment at the end
/// of a difficulty and the way on to the next level or difficulty.
/// </summary>
public partial class MenuUI
{
    /// <summary>The moment at the end of a difficulty (and the ending after the last one).</summary>
    public GameObject? difficultyComplete;

    /// <summary>
    /// A finished chapter is celebrated with the level-complete popup once the next level is up; a finished
    /// difficulty has its own moment over the difficulty choice.
    /// </summary>
    void OnLevelSolved()
    {
        var gb = GridBuilder.instance;
        if (gb == null || gb.daily != null) return;
        if (gb.currentLevel != LevelAddress.LevelsPerChapter || PlayerPrefs.GetInt("CustomLevelLoadLogic", 0) != 0) return;
        if (LevelAddress.FirstNumber(gb.levelPath) == LevelAddress.Chapters && LevelAddress.TryParseDifficulty(gb.dificultyPath, out var finished))
            StartCoroutine(ShowDifficultyComplete((int)finished));
        else StartCoroutine(ShowChapterComplete());
    }

    IEnumerator<Wait> ShowChapterComplete()
    {
        yield return Wait.NextFrame;
        ActivateNextLevelUI();
    }

    IEnumerator<Wait> ShowDifficultyComplete(int finished)
    {
        yield return Wait.NextFrame;
        PlayParticle();
        difficultyComplete?.GetComponent<DifficultyComplete>()?.Open(finished);
    }

    /// <summary>Starts the first level of a difficulty (the end of the one before leads here).</summary>
    public void PlayFirstLevelOf(string dificultyPath)
    {
        var gb = GridBuilder.instance;
        if (gb == null) return;
        gb.SetDificultyPath(dificultyPath);
        ShowScreen(MenuScreen.Gameplay);
        if (!gb.LoadLevel(LevelAddress.ChapterPath(1), 1)) ToChooseDificulty();
    }

    /// <summary>The next-level button of the level-complete popup.</summary>
    public void NextLevel()
    {
        Hide(nextLevelUI);
        GameController.instance?.NextLevel();
    }

    public void ActivateNextLevelUI()
    {
        var gb = GridBuilder.instance;
        if (gb != null && gb.currentLevel == 30
            && PlayerPrefs.GetString(LevelAddress.CompletionKeyOf(gb.dificultyPath, gb.levelPath, 30), "") != Constant.complete
            && Network.reachability != NetworkReachability.NotReachable
            && PlayerPrefs.GetInt(Constant.rateUsUsed, 0) == 0)
        {
            Show(willYouRateForUs);
            return;
        }
        PlayParticle();
        Show(nextLevelUI);
    }

    // Confetti is motion only: the solve's mark, sound and popup say the same without it.
    public void PlayParticle()
    {
        if (!Motion.Reduced) ConfettiBlastRainbow?.Play();
        else if (ConfettiBlastRainbow != null) Pathora.Platform.Log.Debug("Confetti left out: reduced motion");
    }
}
