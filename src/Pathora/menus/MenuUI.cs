using System.Text.RegularExpressions;

/// <summary>
/// The menu controller (Part 3.1). MINIMAL VERSION for the puzzle issue: only the operations the puzzle calls,
/// each recording its call in <see cref="calls"/>. <see cref="HintsCount"/>, <see cref="SetDificultyText"/> and
/// <see cref="ChangeLevelNumberUI"/> already follow Part 3.1; the screens, popups and the rest come with the menus issue.
/// Shares the template "Prefabs/GameController" with the game controller.
/// </summary>
public class MenuUI : SingletonSelfCreator<MenuUI>
{
    public override string prefabPath => "Prefabs/GameController";

    /// <summary>The registered menu controller (its own field, Part 1.1).</summary>
    public static new MenuUI? instance;

    public GameObject? gameplayUI;
    public GameObject? grid;
    public GameObject? startUI;
    public GameObject? dificultyButtons;
    public GameObject? buyHintsPopup;
    public StyledLabel? currentLevelNumber;
    public StyledLabel[] currentDificultyAll = [];
    public StyledLabel[] currentDificultyLevelChooseAll = [];
    public Label? hintsCount;

    /// <summary>Names of the operations called, in order (stand-in bookkeeping for tests).</summary>
    public readonly List<string> calls = new();

    public override void Awake()
    {
        if (instance != null && instance.IsAlive && instance.scene == Scene.Current) Pathora.Platform.Log.Error("Error");
        else instance = this;
    }

    public override void Start() => HintsCount(0);

    /// <summary>Adds changeHints to the stored "Hints" (read with default 0) and shows the count (read with default 3), "+" for none.</summary>
    public void HintsCount(int changeHints)
    {
        calls.Add(nameof(HintsCount));
        PlayerPrefs.SetInt(Constant.hints, PlayerPrefs.GetInt(Constant.hints, 0) + changeHints);
        var now = PlayerPrefs.GetInt(Constant.hints, 3);
        if (hintsCount != null) hintsCount.text = now == 0 ? "+" : now.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetDificultyText(string dificultyPath)
    {
        calls.Add(nameof(SetDificultyText));
        foreach (var l in currentDificultyAll) l.gameObject.SetActive(false);
        foreach (var l in currentDificultyLevelChooseAll) l.gameObject.SetActive(false);
        int k = dificultyPath switch { "Beginner" => 0, "Easy" => 1, "Norm" => 2, "Hard" => 3, "Pro" => 4, _ => -1 };
        if (k < 0) return;
        if (k < currentDificultyAll.Length) currentDificultyAll[k].gameObject.SetActive(true);
        if (k < currentDificultyLevelChooseAll.Length) currentDificultyLevelChooseAll[k].gameObject.SetActive(true);
    }

    public void ChangeLevelNumberUI()
    {
        calls.Add(nameof(ChangeLevelNumberUI));
        var gb = GridBuilder.instance;
        if (currentLevelNumber == null || gb == null) return;
        var word = Regex.Replace(currentLevelNumber.text, "[\\d-]", "").Replace(" ", "");
        int.TryParse(Regex.Replace(gb.levelPath, "[^0-9]", ""), out var chapter);
        currentLevelNumber.text = word + "  " + (gb.currentLevel + 30 * chapter - 30).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Confetti (stand-in: recorded only).</summary>
    public void PlayParticle() => calls.Add(nameof(PlayParticle));

    /// <summary>The difficulty choice. Stand-in: hides the gameplay screen and, until that screen exists, shows the title.</summary>
    public void ToChooseDificulty()
    {
        calls.Add(nameof(ToChooseDificulty));
        gameplayUI?.SetActive(false);
        grid?.SetActive(false);
        (dificultyButtons ?? startUI)?.SetActive(true);
    }

    public void OpenBuyHintPopup()
    {
        calls.Add(nameof(OpenBuyHintPopup));
        Pathora.Platform.Log.Info("No hints left: the buy-hints popup comes with the menus issue");
        buyHintsPopup?.SetActive(true);
    }

    /// <summary>The title's play button: show the gameplay screen and resume the last played level.</summary>
    public void StartButton()
    {
        calls.Add(nameof(StartButton));
        startUI?.SetActive(false);
        grid?.SetActive(true);
        gameplayUI?.SetActive(true);
        GridBuilder.instance?.LoadLastPlayedLevel();
    }

    public void HomeButton()
    {
        calls.Add(nameof(HomeButton));
        startUI?.SetActive(true);
        grid?.SetActive(false);
        gameplayUI?.SetActive(false);
        buyHintsPopup?.SetActive(false);
    }
}
