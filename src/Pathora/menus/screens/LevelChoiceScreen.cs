/*
 * Builds the level screen in code and hands its parts to the components that run it. Build lays
 * out the headings, a masked scroll area with three pages side by side, the page dots and one hint
 * line. Along the way the menu receives the headings, the theme the texts and back button, the
 * animation the tiles of each page, and the pager the pages and dots. LevelButtonObject makes a
 * single tile and wires its pictures into a LevelButton. Which heading, tile state or hint is
 * shown is not decided here.
 */
using static UiKit;

/// <summary>
/// The level choice: the chosen difficulty's heading and a strip of three chapter pages of 30 level buttons,
/// turned by swiping, with a dot per page.
/// </summary>
public static class LevelChoiceScreen
{
    /// <summary>
    /// The buttons come back in page order, 90 in total, so a level sits at index page * 30 + n - 1
    /// with page counted from 0: the fifth level of chapter 2 is at 34.
    /// </summary>
    public static GameObject Build(GameObject canvas, MenuUI menu, out LevelButton[] all, out SnapScrolling pager)
    {
        var root = Stretch(canvas, "LevelChoice");
        var theme = root.AddComponent<ChooseLevelTheme>();
        var anim = root.AddComponent<ChooseLevelAnimation>();
        var back = BackButton(root, menu.Back);
        theme.backButtonCircle = back.circle;
        theme.backButtonArrow = back.icon;

        // The heading: the chosen difficulty's name, one label per difficulty in a holder that the screen fitting moves.
        var heading = Anchored(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(700, 110));
        var labels = new StyledLabel[MenuScreens.DifficultyNames.Length];
        var neon = MenuScreens.DifficultyColours(Theme.Neon);
        for (int i = 0; i < labels.Length; i++)
        {
            var o = Node(heading, "Dificulty " + MenuScreens.DifficultyNames[i], Vector2.Zero, new Vector2(700, 110));
            var l = o.AddComponent<StyledLabel>();
            Said.Key(l, "difficulty." + MenuScreens.DifficultyNames[i]);
            GameFonts.AddChanger(l);
            l.fontSize = 72;
            l.color = neon[i];
            labels[i] = l;
            // The headings lie on top of each other at one spot, so all start hidden and only the
            // chosen one should be switched on.
            o.SetActive(false);
        }
        menu.currentDificultyLevelChooseAll = labels;

        var view = Node(root, "Pages", new Vector2(0, -60), new Vector2(1080, 1300));
        // The transparent image gives the mask its shape and takes the pointer, so a swipe can
        // also begin in the gaps between tiles.
        var viewImage = view.AddComponent<Image>();
        viewImage.color = Color.clear;
        viewImage.raycastTarget = true;
        view.AddComponent<Mask>().showMaskGraphic = false;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Without inertia or limits the scroll area neither coasts on nor springs back, which
        // leaves settling on a page to the pager.
        scroll.inertia = false;
        scroll.movementType = MovementType.Unrestricted;
        // The strip is three pages wide and starts one page to the right: page 0 lies at -1080
        // inside it, and 1080 - 1080 = 0 centres it in the view.
        var content = Node(view, "Content", new Vector2(1080, 0), new Vector2(1080 * 3, 1300));
        scroll.content = content.transform;
        pager = content.AddComponent<SnapScrolling>();
        pager.scrollRect = scroll;
        // A lambda cannot capture an out parameter, so the handlers below use this local copy.
        var p = pager;
        scroll.onBeginDrag.AddListener(() =>
        {
            p.Scrolling(true);
            p.StartDrug();
        });
        scroll.onEndDrag.AddListener(() =>
        {
            p.EndDrug();
            p.Scrolling(false);
        });

        var buttons = new List<LevelButton>();
        var chapterTitles = new List<StyledLabel>();
        var pages = new GameObject[3];
        var appearPages = new AppearScaleUI[3][];
        for (int page = 0; page < 3; page++)
        {
            var pageObject = Node(content, "Chapter " + (page + 1), new Vector2((page - 1) * 1080, 0), new Vector2(1080, 1300));
            pages[page] = pageObject;
            chapterTitles.Add(Said.Key(Text(pageObject, "ChapterTitle", "", new Vector2(0, 560), new Vector2(800, 90), 54), "levels.chapter", ("n", page + 1)));
            var appear = new AppearScaleUI[30];
            for (int n = 1; n <= 30; n++)
            {
                // Five tiles to a row, 190 apart: n = 1 lands at (-380, 400) and n = 30, with r =
                // 5 and c = 4, at (380, -550).
                int r = (n - 1) / 5, c = (n - 1) % 5;
                // Labels count on through the chapters (31 opens chapter 2), as the level label does.
                var b = LevelButtonObject(pageObject, n, n, Pathora.Rules.LevelAddress.ChapterPath(page + 1), new Vector2((c - 2) * 190, 400 - r * 190));
                buttons.Add(b);
                // Relies on LevelButtonObject adding this component; without it the animation's
                // arrays would hold nulls.
                appear[n - 1] = b.GetComponent<AppearScaleUI>()!;
            }
            appearPages[page] = appear;
        }
        pager.instPans = pages;
        theme.levelDificulty = [.. labels, .. chapterTitles];
        anim.firstButtons = appearPages[0];
        anim.secondButtons = appearPages[1];
        anim.thirdButtons = appearPages[2];

        var dots = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            // A dot is small; its clickable area is a finger's width around it.
            var hit = Img(root, "Dot " + i, new Vector2((i - 1) * 90, -780), new Vector2(84, 84), null, Color.clear, true);
            // The loop variable is shared by all the handlers, so without this copy every dot
            // would ask for page 3, which does not exist.
            var page = i;
            hit.gameObject.AddComponent<Button>().onClick.AddListener(() => p.ShowPage(page));
            dots[i] = Img(hit.gameObject, "Dot", Vector2.Zero, new Vector2(34, 34), null, Color.white);
        }
        pager.dots = dots;
        // Under the page dots, clear of the buttons and their Watch tabs.
        var hintObject = Node(root, "LockedHint", new Vector2(0, -875), new Vector2(900, 60));
        var lockedHint = hintObject.AddComponent<LockedLevelHint>();
        lockedHint.group = hintObject.AddComponent<CanvasGroup>();
        // The hint must not swallow clicks or swipes while it is shown.
        lockedHint.group.blocksRaycasts = false;
        lockedHint.label = Text(hintObject, "Text", "", Vector2.Zero, new Vector2(900, 60), 38);
        lockedHint.label.raycastTarget = false;
        hintObject.SetActive(false);
        // One hint line serves all the tiles.
        foreach (var b in buttons) b.lockedHint = lockedHint;
        all = buttons.ToArray();
        return root;
    }

    /// <summary>
    /// The number and the chapter path together identify the level, while shownNumber is only the
    /// text drawn on the tile.
    /// </summary>
    static LevelButton LevelButtonObject(GameObject page, int number, int shownNumber, string chapter, Vector2 at)
    {
        var o = Node(page, "Level " + number, at, new Vector2(160, 160));
        var hit = o.AddComponent<Image>();
        hit.color = Color.clear;
        hit.raycastTarget = true;
        var b = o.AddComponent<Button>();
        var locked = Img(o, "Locked", Vector2.Zero, new Vector2(160, 160));
        var open = Img(o, "Open", Vector2.Zero, new Vector2(160, 160));
        var solved = Img(o, "Solved", Vector2.Zero, new Vector2(160, 160));
        var gift = Img(o, "Gift", Vector2.Zero, new Vector2(160, 160));
        b.targetGraphic = open;
        var label = Text(o, "Number", shownNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(160, 160), 60, words: false);
        label.raycastTarget = false;
        // Solved without hints: a star badge on the upper right corner (the lock keeps the lower right).
        var star = Img(o, "NoHints", new Vector2(54, 54), new Vector2(50, 50));
        star.raycastTarget = false;
        star.gameObject.SetActive(false);
        // Added before the tab below, whose click is bound to this component's Watch.
        var lb = o.AddComponent<LevelButton>();
        // A solved level with a kept run offers to watch it, on a small tab in the gap under its tile.
        var watch = TextButton(o, "Watch", "", new Vector2(0, -96), new Vector2(124, 40), new Color(0.1f, 0.1f, 0.26f, 0.92f), new Color(0.8f, 0.85f, 1f), lb.Watch);
        var watchText = Said.Key(Text(watch.gameObject, "Label", "", Vector2.Zero, new Vector2(124, 40), 30, new Color(0.8f, 0.85f, 1f)), "level.watch");
        watchText.raycastTarget = false;
        watch.gameObject.SetActive(false);
        lb.watchButton = watch;
        lb.levelNumber = number;
        lb.levelPath = chapter;
        lb.levelNumberText = label;
        lb.clasicState = locked;
        lb.currentLevelState = open;
        lb.completeLevelState = solved;
        lb.giftState = gift;
        lb.noHintMark = star;
        var a = o.AddComponent<AppearScaleUI>();
        a.defaultAppear = false;
        a.appearDuration = 0.2f;
        return lb;
    }
}
