using Pathora.Rules;
using static PopupKit;
using static UiKit;

/// <summary>
/// The end of a difficulty: its name in its colour, what was solved and how much of it without hints, and one main
/// button on to the next difficulty's first level. When every level of every difficulty is solved it is the ending.
/// </summary>
public static class DifficultyCompletePopup
{
    public const float Height = 900;

    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var p = Popup(parent, "DifficultyComplete", "", "", Height);
        var moment = p.root.AddComponent<DifficultyComplete>();
        moment.menu = menu;
        moment.heading = p.texts[0];
        moment.body = p.texts[1];
        p.texts[1].rectTransform.anchoredPosition = new Vector2(0, 20);
        p.texts[1].rectTransform.sizeDelta = new Vector2(BodyWidth, 160);
        moment.badge = Img(p.panel, "Badge", new Vector2(0, 180), new Vector2(130, 130));
        moment.badge.preserveAspect = true;
        moment.play = TextButton(p.panel, "Play", "", new Vector2(0, -170), new Vector2(620, 116), LookPicker.Picked, Color.white, moment.PlayNext);
        moment.playLabel = moment.play.GetComponentInChildren<StyledLabel>(true);
        moment.home = Said.Key(TextButton(p.panel, "Home", "", new Vector2(0, -310), new Vector2(420, 90), LookPicker.Unpicked, Color.white, moment.GoHome), "pause.home");
        var t = p.root.AddComponent<FreeHintsTheme>();
        t.text = [p.texts[1]];
        t.background = p.back;
        PopupKeys.SetMainButton(p.root, moment.play);
        return p.root;
    }
}

/// <summary>What the end-of-difficulty moment shows and where its buttons lead; filled in each time it opens.</summary>
public sealed class DifficultyComplete : Component, ILookFollower
{
    public MenuUI? menu;
    public StyledLabel? heading, body, playLabel;
    public Image? badge;
    public Button? play, home;

    /// <summary>The difficulty just finished, and the one its main button starts (none after Expert).</summary>
    public int finished = -1;
    public int next = -1;
    /// <summary>Every level of every difficulty is solved: the game's ending.</summary>
    public bool ending;

    /// <summary>Solved levels of a difficulty, and of those the ones some solve of which took no hint.</summary>
    public static (int solved, int withoutHints) Count(int difficulty)
    {
        int solved = 0, clean = 0;
        var name = LevelAddress.DifficultyNames[difficulty];
        for (int c = 1; c <= LevelAddress.Chapters; c++)
            for (int j = 1; j <= LevelAddress.LevelsPerChapter; j++)
            {
                var key = LevelAddress.CompletionKeyOf(name, LevelAddress.ChapterPath(c), j);
                if (PlayerPrefs.GetString(key, "") != Constant.complete) continue;
                solved++;
                if (LevelHistory.SolvedWithoutHints(key)) clean++;
            }
        return (solved, clean);
    }

    /// <summary>Fills the moment for a finished difficulty; the next difficulty's first level becomes the one Play resumes.</summary>
    public void Open(int difficulty)
    {
        var names = LevelAddress.DifficultyNames;
        finished = difficulty;
        int solvedAll = 0, cleanAll = 0;
        for (int d = 0; d < names.Length; d++)
        {
            var (s, c) = Count(d);
            solvedAll += s;
            cleanAll += c;
        }
        ending = solvedAll == names.Length * LevelAddress.LevelsPerDifficulty;
        next = !ending && difficulty + 1 < names.Length ? difficulty + 1 : -1;
        var (solved, clean) = Count(difficulty);
        bool end = ending;
        int after = next;
        string Name(GameTexts texts, int d) => texts["difficulty." + names[d]];
        if (end)
        {
            if (heading != null) Said.Key(heading, "difficultyDone.allTitle");
            if (body != null) Said.Key(body, "difficultyDone.allBody", ("solved", solvedAll), ("clean", cleanAll));
        }
        else
        {
            if (heading != null) Said.As(heading, texts => texts.Format("difficultyDone.title", ("difficulty", Name(texts, difficulty))));
            if (body != null)
                Said.As(body, texts =>
                {
                    var count = solved == LevelAddress.LevelsPerDifficulty
                        ? texts.Plural("difficultyDone.allSolved", solved)
                        : texts.Format("difficultyDone.someSolved", ("solved", solved), ("total", LevelAddress.LevelsPerDifficulty));
                    return texts.Format("difficultyDone.body", ("solved", count), ("clean", clean));
                });
        }
        if (playLabel != null)
            Said.As(playLabel, texts => end ? texts["pause.home"] : after >= 0 ? texts.Format("difficultyDone.play", ("difficulty", Name(texts, after))) : texts["difficulty.title"]);
        home?.gameObject.SetActive(!ending);
        // Play on the title goes on where this button would: the next difficulty's first level.
        if (next >= 0) GridBuilder.RememberLastPlayed(LevelAddress.LevelPathOf(names[next], LevelAddress.ChapterPath(1), "1"));
        Restyle(GameController.instance?.currentTheme ?? Theme.Neon);
        Pathora.Platform.Log.Info(ending ? "Every level solved" : "Difficulty complete: " + names[difficulty]);
        gameObject.SetActive(true);
    }

    public void LookChanged(Theme look) => Restyle(look);

    void Restyle(Theme look)
    {
        if (finished < 0) return;
        var colour = Pathora.Art.ArtPalette.DifficultyColor((Dificulty)finished, look);
        if (heading != null) heading.color = colour;
        if (badge != null)
        {
            badge.sprite = ThemeController.Pick(ThemeController.Default.levelCompleteIcon, look);
            badge.color = colour;
        }
        if (play?.targetGraphic is Image back)
        {
            var c = next >= 0 ? Pathora.Art.ArtPalette.DifficultyColor((Dificulty)next, look) : LookPicker.Picked;
            back.color = c;
            // Dark words on a light colour, white on a dark one.
            if (playLabel != null) playLabel.color = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b > 0.6f ? new Color(0.08f, 0.09f, 0.16f) : Color.white;
        }
    }

    /// <summary>The main button: the next difficulty's first level, or (after Expert, or at the ending) one screen.</summary>
    public void PlayNext()
    {
        gameObject.SetActive(false);
        if (menu == null) return;
        if (ending) menu.HomeButton();
        else if (next >= 0) menu.PlayFirstLevelOf(LevelAddress.DifficultyNames[next]);
        else menu.ToChooseDificulty();
    }

    public void GoHome()
    {
        gameObject.SetActive(false);
        menu?.HomeButton();
    }
}
