using Pathora;
using Pathora.Platform;
using Pathora.Platform.RaylibBackend;

// Usage: Showcase OUT_DIR [WxH] [--language CODE] [--only NAME,NAME...]
// Opens the real window and walks through the screens, writing one PNG per screen, popup and theme. --language starts
// the game in that language as a player's stored choice would; --only keeps the steps of those names (each followed
// by its look; the close- steps a popup needs are named too), for a shorter walk.
var positional = new List<string>();
string? languageCode = null;
string[]? only = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--language" && i + 1 < args.Length) languageCode = args[++i];
    else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries);
    else positional.Add(args[i]);
}
var outDir = Path.GetFullPath(positional.Count > 0 ? positional[0] : "showcase");
int width = 540, height = 960;
if (positional.Count > 1 && positional[1].Split('x') is [var w, var h]) { width = int.Parse(w); height = int.Parse(h); }
var language = languageCode == null ? null : Languages.ByCode(languageCode) ?? throw new ArgumentException("no language " + languageCode);
Directory.CreateDirectory(outDir);
var data = Directory.CreateTempSubdirectory("pathora-showcase-").FullName;
DataFolder.Path = data;
Screen.SetSize(width, height);

Log.ConsoleEnabled = false;

// The steps capture this variable, not its value, so they can be listed while it is still null.
MenuScreens.Built? game = null;
// The name becomes the PNG's file name, and a name starting with "close-" gets no picture. The
// frames give animations time to play before the picture is taken.
var steps = new List<(string name, Action act, int frames)>();

// The look is picked as a player picks it in the settings: what is shown restyles at once, the rest as it is shown.
void Theme(Theme t) => Looks.Pick(t);

// Switches all five screens off before one goes on, so they never stand over each other; the
// menu's grid goes on only with the gameplay screen.
void Show(GameObject screen)
{
    foreach (var s in new[] { game!.title, game.dificulty, game.levels, game.gameplay, game.moreGames }) s.SetActive(false);
    game.menu.grid!.SetActive(screen == game.gameplay);
    screen.SetActive(true);
}

// Only loads the level. DrawSome adds the line one step later, when the cells have had 90 frames
// to appear.
void HalfDrawnLevel()
{
    var gb = GridBuilder.instance!;
    gb.SetDificultyPath("Expert");
    gb.levelPath = "Level_1";
    gb.LoadLevel(2);
}

void DrawSome()
{
    var gb = GridBuilder.instance!;
    var gc = GameController.instance!;
    var sol = Pathora.Rules.RecordJson.ReadPassing(Resources.LoadText("Passing/Expert/Level_1/Passing_2")!.text);
    // The shortest replay that has crossed a teleport and visited a TwoTimes cell once.
    for (int k = 1; k < 20; k++)
    {
        int n = Math.Min(sol.row.Length, 4 * k);
        bool teleport = false, once = false;
        var counts = new Dictionary<(int, int), int>();
        for (int i = 0; i < n; i++)
        {
            var cell = gb.grid[sol.row[i], sol.column[i]];
            if (cell.currentType == PartType.Teleport) teleport = true;
            if (cell.currentType == PartType.TwoTimes) counts[(cell.row, cell.column)] = counts.GetValueOrDefault((cell.row, cell.column)) + 1;
        }
        once = counts.Values.Any(v => v == 1);
        if (teleport && once)
        {
            gc.lightUsedCount = k;
            gc.LightComplitePass(sol.row, sol.column);
            return;
        }
    }
}

foreach (var theme in new[] { global::Theme.Neon, global::Theme.Dark, global::Theme.Light })
{
    var t = theme;
    var tag = t.ToString().ToLowerInvariant();
    steps.Add(("title-" + tag, () => { Theme(t); Show(game!.title); }, 110));
    steps.Add(("difficulty-" + tag, () => Show(game!.dificulty), 150));
    steps.Add(("moregames-" + tag, () => Show(game!.moreGames), 60));
    steps.Add(("levels-" + tag, () =>
    {
        for (int i = 1; i <= 12; i++) PlayerPrefs.SetString("EasyLevel_1" + i, "Complete");
        // Every other one solved without hints, to show its star.
        for (int i = 1; i <= 12; i++) PlayerPrefs.SetInt("EasyLevel_1" + i + LevelHistory.HintsSuffix, i % 2);
        GridBuilder.instance!.SetDificultyPath("Easy");
        Show(game!.levels);
        Core.EventsController.Broadcast(Core.EventsType.ResetButtonStatus);
    }, 60));
    steps.Add(("gameplay-" + tag, () => { Show(game!.gameplay); HalfDrawnLevel(); }, 90));
    steps.Add(("gameplay-line-" + tag, DrawSome, 40));
    steps.Add(("popup-pause-" + tag, () => game!.menu.OpenPauseMenu(), 40));
    steps.Add(("close-pause-" + tag, () => game!.menu.Resume(), 1));
    // A refused step: the lock's neighbour is asked to take a cell it may not.
    steps.Add(("gameplay-refused-" + tag, () =>
    {
        var gc = GameController.instance!;
        var end = gc.line[^1];
        foreach (var cell in GridBuilder.instance!.grid)
            if (cell.gameObject.activeSelf && !cell.gridPartActive && gc.CheckIfNeighborLast(cell)) { MoveFeedback.OfGrid()?.Refused(cell); break; }
    }, 4));
    // The whole solution: the level is solved, the next one loads and the solved line pulses out above it.
    steps.Add(("gameplay-solved-" + tag, () =>
    {
        var gb = GridBuilder.instance!;
        var gc = GameController.instance!;
        var sol = Pathora.Rules.RecordJson.ReadPassing(Resources.LoadText("Passing/Expert/Level_1/Passing_2")!.text);
        gc.lightUsedCount = sol.row.Length / 4 + 1;
        gc.LightComplitePass(sol.row, sol.column);
    }, 8));
    steps.Add(("busiest-" + tag, () =>
    {
        // The largest grid with a long line and a confetti burst in flight.
        var gb = GridBuilder.instance!;
        gb.SetDificultyPath("Expert");
        gb.levelPath = "Level_3";
        gb.LoadLevel(30);
    }, 150));
    steps.Add(("busiest-line-" + tag, () =>
    {
        var sol = Pathora.Rules.RecordJson.ReadPassing(Resources.LoadText("Passing/Expert/Level_3/Passing_30")!.text);
        var gc = GameController.instance!;
        gc.lightUsedCount = 16;
        gc.LightComplitePass(sol.row, sol.column);
        game!.menu.PlayParticle();
    }, 8));
    foreach (var popup in new[] { "nextLevelUI", "buyHintsPopup", "willYouRateForUs", "freeHint", "freeHintX15", "internetError", "waitBeforeAddHintPopup" })
    {
        var p = popup;
        steps.Add(("popup-" + p + "-" + tag, () =>
        {
            var m = game!.menu;
            foreach (var q in m.Popups) q?.SetActive(false);
            if (p == "waitBeforeAddHintPopup") { PlayerPrefs.SetString("PlayDate", DateTime.Now.AddHours(5).ToString(System.Globalization.CultureInfo.CurrentCulture)); m.TimerForMarlox(); return; }
            var o = (GameObject?)typeof(MenuUI).GetField(p)!.GetValue(m);
            o?.SetActive(true);
        }, 40));
    }
    steps.Add(("popup-settings-" + tag, () =>
    {
        foreach (var q in game!.menu.Popups) q?.SetActive(false);
        Show(game.title);
        game.popups.Find("Settings")!.SetActive(true);
    }, 60));
    // The language list, its names in their own scripts (baked while the settings were open).
    steps.Add(("popup-languages-" + tag, () => game!.popups.Find("Settings")!.GetComponentInChildren<LanguagePicker>(true)!.Open(), 30));
    steps.Add(("close-languages-" + tag, () => game!.popups.Find("LanguageList")!.SetActive(false), 1));
    steps.Add(("popup-settings-focus-" + tag, () => Input.PressKey(KeyCode.UpArrow), 20));
    steps.Add(("close-settings-" + tag, () =>
    {
        Input.ReleaseKey(KeyCode.UpArrow);
        game!.popups.Find("Settings")!.SetActive(false);
    }, 1));
    steps.Add(("popup-sharing-" + tag, () => game!.menu.sharingQuestion!.SetActive(true), 40));
    steps.Add(("close-sharing-" + tag, () => game!.menu.sharingQuestion!.GetComponent<SharingQuestion>()!.Answer(true), 1));
    steps.Add(("popup-difficulty-complete-" + tag, () => { Show(game!.dificulty); game.menu.difficultyComplete!.GetComponent<DifficultyComplete>()!.Open(0); }, 40));
    steps.Add(("close-difficulty-complete-" + tag, () => game!.menu.difficultyComplete!.SetActive(false), 1));
    steps.Add(("popup-address-" + tag, () => AddressPopup.Shown("https://play.google.com/store/apps/details?id=com.tolvo.pathora"), 40));
    steps.Add(("close-address-" + tag, () => game!.menu.addressMessage!.SetActive(false), 1));
    steps.Add(("popup-quit-" + tag, () => game!.quit.SetActive(true), 40));
    steps.Add(("close-quit-" + tag, () => game!.quit.SetActive(false), 1));
    // A special-cell card over a level, and "How to play" on its last page.
    steps.Add(("popup-card-" + tag, () => { Show(game!.gameplay); CellCards.instance!.Teach(CellCard.LockAndKey); }, 150));
    steps.Add(("popup-howtoplay-" + tag, () => CellCards.instance!.ShowHowToPlay(), 30));
    steps.Add(("popup-howtoplay-last-" + tag, () =>
    {
        for (int i = 1; i < CellCards.Count; i++) CellCards.instance!.Next();
    }, 60));
    steps.Add(("close-card-" + tag, () => CellCards.instance!.root.SetActive(false), 1));
    // The keyboard focus ring, on the title and on the level pages.
    steps.Add(("focus-title-" + tag, () => Input.PressKey(KeyCode.Tab), 1));
    steps.Add(("focus-title-" + tag, () => { Input.ReleaseKey(KeyCode.Tab); Input.PressKey(KeyCode.Tab); }, 30));
    steps.Add(("close-focus-title-" + tag, () =>
    {
        Input.ReleaseKey(KeyCode.Tab);
        Show(game!.title);
        game.title.SetActive(false);
        GridBuilder.instance!.SetDificultyPath("Easy");
        game.menu.OpenLevelButtonsUI();
    }, 60));
    steps.Add(("focus-levels-" + tag, () => Input.PressKey(KeyCode.Tab), 30));
    foreach (var format in new[] { HouseAdFormat.Interstitial, HouseAdFormat.RewardedVideo })
    {
        var f = format;
        steps.Add(("ad-" + f.ToString().ToLowerInvariant() + "-" + tag, () =>
        {
            Show(game!.gameplay);
            var overlay = Scene.Current!.FindObjectOfType<Services.Ads.AdOverlay>(true)!;
            var icon = Pathora.Art.ArtBook.Shared.PlayButton(t);
            var session = new HouseAdSession(f, new HouseAdCreative("Linkora", "https://play.google.com", icon), _ => { }, _ => { });
            overlay.Present(session);
            session.Advance(6.2f);
        }, 30));
        steps.Add(("close-ad-" + f + "-" + tag, () => Scene.Current!.FindObjectOfType<Services.Ads.AdOverlay>(true)!.session?.Close(), 2));
    }
    steps.Add(("close-popups-" + tag, () =>
    {
        Input.ReleaseKey(KeyCode.Tab);
        foreach (var o in game!.menu.Popups) o?.SetActive(false);
        game.popups.Find("Settings")!.SetActive(false);
        game.menu.Back();
        game.menu.Back();
    }, 1));
}

if (only != null)
{
    var themes = new[] { "neon", "dark", "light" };
    bool Kept(string name) => only.Any(o => themes.Any(t => name == o + "-" + t));
    steps = steps.Where(s => Kept(s.name)).ToList();
}

int step = -1, due = 0;
using var window = new RaylibWindow(new WindowOptions
{
    width = width,
    height = height,
    drawEveryFrame = true,
    afterFrame = frame =>
    {
        if (frame < due) return null;
        string? shot = null;
        if (step >= 0 && !steps[step].name.StartsWith("close-")) shot = Path.Combine(outDir, steps[step].name + ".png");
        step++;
        if (step >= steps.Count)
        {
            Application.Quit();
            return shot;
        }
        steps[step].act();
        due = frame + steps[step].frames;
        return shot;
    },
});
window.Run(() =>
{
    var scene = Scene.Open();
    if (language != null) PlayerLanguage.Choose(language);
    // The question about usage statistics is shown by its own step, not over the others.
    Tolvo.Services.Analytics.Answer(true);
    game = Game.Build(scene);
    // The levels shown have special cells: their cards come only where a step shows one.
    if (CellCards.instance is { } cards) cards.enabled = false;
    return scene;
});
Console.WriteLine("wrote " + Directory.GetFiles(outDir, "*.png").Length + " screenshots to " + outDir);
