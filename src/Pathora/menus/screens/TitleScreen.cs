using Pathora.Art;
using static UiKit;

/// <summary>
/// The title screen: the logo with its letter layers, the play button in its ring, the row of round buttons
/// (levels, more games, rate, sound) and the settings button. Laid out in the Neon look; theme changes restyle it.
/// </summary>
public static class TitleScreen
{
    public static GameObject Build(GameObject canvas, out StartAndThemeChangeAnimation anim)
    {
        // The menu controller does not exist yet: the buttons find it when clicked.
        static MenuUI? Menu() => MenuUI.instance;
        var root = Stretch(canvas, "Title");
        // Built inactive so its entrance starts only once everything is wired.
        root.SetActive(false);
        var background = root.AddComponent<Image>();
        background.color = Color.clear;
        background.raycastTarget = false;
        anim = root.AddComponent<StartAndThemeChangeAnimation>();
        anim.background = background;

        // The title is laid out in the Neon look; theme changes restyle it from there.
        var tc = ThemeController.Default;
        const Theme look = Theme.Neon;
        var art = Pathora.Art.ArtBook.Shared;
        var logo = Img(root, "Logo", new Vector2(0, 470), new Vector2(Pathora.Art.LogoArt.Width, Pathora.Art.LogoArt.Height), ThemeController.Pick(tc.logo, look));
        logo.type = ImageType.Filled;
        logo.fillMethod = FillMethod.Horizontal;
        anim.logo = logo;
        // The letter layers sit in a group that fades and empties with the logo itself.
        var layers = Node(root, "LogoLayers", logo.rectTransform.anchoredPosition, logo.rectTransform.sizeDelta);
        layers.AddComponent<CanvasGroup>();
        layers.AddComponent<FollowLogo>().logo = logo;
        Image Layer(Pathora.Art.LogoPart part)
        {
            var l = art.Logo(part, look);
            return Img(layers, part.ToString(), l.centre, l.size, l.sprite);
        }
        anim.logoILetter = Layer(Pathora.Art.LogoPart.ILetter);
        anim.logoIWhiteLetter = Layer(Pathora.Art.LogoPart.IWhiteLetter);
        Animator Glow(Pathora.Art.LogoPart part, string state)
        {
            var layer = Layer(part);
            layer.color = new Color(1, 1, 1, 0); // dark until its glow plays
            var animator = layer.gameObject.AddComponent<Animator>();
            animator.AddState(AnimatorPresets.LogoGlow(state));
            return animator;
        }
        anim.L = Glow(Pathora.Art.LogoPart.L, "L");
        anim.N = Glow(Pathora.Art.LogoPart.N, "N");
        anim.E = Glow(Pathora.Art.LogoPart.E, "E");

        var ringObject = Node(root, "PlayRing", new Vector2(0, -40), new Vector2(400, 400));
        var ring = ringObject.AddComponent<Image>();
        ring.sprite = ThemeController.Pick(tc.playCircle, look);
        ring.raycastTarget = false;
        var ringAppear = ringObject.AddComponent<AppearScaleUI>();
        anim.startButtonCircle = ringObject.transform;
        anim.playCircle = ring;
        var play = Round(root, "PlayButton", new Vector2(0, -40), 290, () => Menu()?.StartButton(), ThemeController.Pick(tc.playButton, look), null);
        anim.playButton = play.circle;
        anim.startButton = [ringAppear, play.appear!];

        var row = new (string name, Action click, string tip)[]
        {
            ("LevelsButton", () => { Menu()?.startUI?.SetActive(false); Menu()?.ToChooseDificulty(); }, "tooltip.levels"),
            ("MoreGamesButton", () => Menu()?.MoreGames(), "tooltip.moreGames"),
            ("RateButton", () => Menu()?.RateusBtn(), "tooltip.rate"),
            ("SoundButton", () => Menu()?.SoundActivator(false), "tooltip.sound"),
        };
        var buttons = new List<AppearScaleUI>();
        var circles = new List<Image?>();
        const float spacing = 220;
        for (int i = 0; i < row.Length; i++)
        {
            var icon = i switch { 0 => tc.levels, 1 => tc.moreGames, 2 => tc.rateUs, _ => PlayerPrefs.GetInt(Constant.volume, 1) != 0 ? tc.soundsOn : tc.soundsOff };
            var b = Round(root, row[i].name, new Vector2((i - (row.Length - 1) / 2f) * spacing, -560), 170, row[i].click, ThemeController.Pick(tc.otherCircle, look), ThemeController.Pick(icon, look));
            b.appear!.defaultAppear = false;
            Tooltip.Attach(b.root, row[i].tip); // the icons have no words of their own
            buttons.Add(b.appear);
            circles.Add(b.circle);
            switch (i)
            {
                case 0: anim.levels = b.icon; break;
                case 1: anim.moreGames = b.icon; break;
                case 2: anim.rateUs = b.icon; break;
                default:
                    anim.sound = b.icon;
                    break;
            }
        }
        // Today's puzzle, between the play button and the row, with the streak under it.
        var daily = root.AddComponent<DailyPuzzle>();
        var dailyButton = TextButton(root, "DailyButton", DailyPuzzle.ButtonText, new Vector2(0, -330), new Vector2(360, 100),
            Color.white, Color.white, () => daily.Open());
        dailyButton.gameObject.AddComponent<AppearScaleUI>(); // pops in with the play button, not ahead of the title
        daily.buttonBack = dailyButton.GetComponent<Image>();
        daily.buttonBack!.sprite = art.PillButton(look);
        daily.buttonText = dailyButton.GetComponentInChildren<StyledLabel>(includeInactive: true);
        var streak = Text(root, "DailyStreak", "", new Vector2(0, -418), new Vector2(700, 56), 36, new Color(0.75f, 0.8f, 0.95f));
        streak.raycastTarget = false;
        streak.gameObject.SetActive(false);
        daily.streakText = streak;

        // The play button pops in with the title; the ring then turns once.
        ringAppear.defaultAppear = true;
        play.appear!.defaultAppear = true;
        anim.buttons = buttons.ToArray();
        anim.circles = circles.ToArray();

        // Make sits beside the settings, under the row, so the row keeps its four.
        var makeButton = Round(root, "MakeButton", new Vector2(-110, -760), 130, () => Menu()?.ToMaker(), ThemeController.Pick(tc.otherCircle, look), art.Icon(Pathora.Art.Icon.make, look));
        makeButton.appear!.defaultAppear = false;
        buttons.Add(makeButton.appear);
        circles.Add(makeButton.circle);
        makeButton.root.AddComponent<ThemedIcon>().Set(makeButton.icon, Pathora.Art.Icon.make);
        Tooltip.Attach(makeButton.root, PlayerLanguage.Texts["maker.makeTip"]);

        // Today's puzzle as a share code, for a friend to play the same level.
        var dailyCode = Said.Key(TextButton(root, "DailyCodeButton", "", new Vector2(270, -330), new Vector2(140, 80), Color.white, Color.white, () => daily.CopyCode()), "daily.code");
        dailyCode.gameObject.AddComponent<AppearScaleUI>();
        var dailyCodeBack = dailyCode.GetComponent<Image>()!;
        dailyCodeBack.sprite = art.PillButton(look);
        daily.codeBack = dailyCodeBack;
        daily.codeText = dailyCode.GetComponentInChildren<StyledLabel>(includeInactive: true);
        Tooltip.Attach(dailyCode.gameObject, PlayerLanguage.Texts["daily.codeTip"]);

        // The settings panel: the theme switch (shows Dark or Light) and the music switch.
        var settingsButton = Round(root, "SettingsButton", new Vector2(110, -760), 130, () => { }, ThemeController.Pick(tc.otherCircle, look), art.Icon(Pathora.Art.Icon.settings, look));
        settingsButton.appear!.defaultAppear = false;
        Tooltip.Attach(settingsButton.root, "tooltip.settings");
        buttons.Add(settingsButton.appear);
        circles.Add(settingsButton.circle);
        anim.circles = circles.ToArray();
        anim.settings = settingsButton.icon;
        anim.buttons = buttons.ToArray();
        root.SetActive(true);
        return root;
    }
}
