/*
 * Plays a screen's entrance headlessly and checks that it can be cut short. TitleJustOpened
 * restarts the title's entrance by switching the screen off and on and runs one frame; a test then
 * taps, presses a key or waits. AllAtTheirPlace checks the end state through the buttons' scales.
 * The "Title ready" log line marks a finished entrance and is compared with the count taken before
 * the restart, since the world may have logged it earlier.
 */
using Pathora.Tests.Menus;
using Pathora.Tests.Support;

namespace Pathora.Tests.Themes;

/// <summary>
/// A screen's entrance pops its buttons in one after another; a tap or a key during it ends it at once and acts on
/// what it landed on, so no button waits for its turn to answer.
/// </summary>
public class EntranceTests
{
    /// <summary>The title opened afresh: one frame in, nothing but the play ring has begun to show.</summary>
    static MenuWorld TitleJustOpened() => TitleJustOpened(out _);

    /// <summary>
    /// readyBefore has to be counted before the screen is switched off and on, so that a later
    /// count of readyBefore + 1 means exactly one entrance ended since.
    /// </summary>
    static MenuWorld TitleJustOpened(out int readyBefore)
    {
        var w = new MenuWorld();
        readyBefore = TitleReadyLines(w);
        // Addresses that the title asks to open end in this stub, so tapping the rate button stays
        // inside the test.
        Application.urlOpener = _ => true;
        w.game.title.SetActive(false);
        w.game.title.SetActive(true);
        w.world.Step();
        return w;
    }

    static int TitleReadyLines(MenuWorld w) => w.world.InfoLines.Count(l => l == "Title ready");

    /// <param name="pressed">a button held down, which shows it by shrinking a little</param>
    static void AllAtTheirPlace(GameObject screen, GameObject? pressed = null)
    {
        // Scales are compared exactly with 1, so a pop that is still easing in fails. Only the
        // held button is let off, down to 0.8; with pressed left null no button is exempt.
        foreach (var a in screen.GetComponentsInChildren<AppearScaleUI>())
        {
            var s = a.transform.localScale.X;
            Assert.True(a.gameObject == pressed ? s > 0.8f : s == 1f, a.gameObject.name + " stands at scale " + s);
        }
    }

    public static TheoryData<string> TitleButtons => new() { "PlayButton", "DailyButton", "LevelsButton", "MoreGamesButton", "RateButton", "SoundButton", "SettingsButton" };

    [Theory]
    [MemberData(nameof(TitleButtons))]
    public void A_tap_on_any_title_button_in_the_entrances_first_frame_ends_it_and_acts(string name)
    {
        using var w = TitleJustOpened();
        var button = w.Find(w.game.title, name);
        // Guards the setup: at scale 0 the button has not begun to pop, so the tap really falls
        // within the entrance.
        Assert.Equal(0f, button.transform.localScale.X); // still to come
        var volume = PlayerPrefs.GetInt(Constant.volume, 1);
        var screenBefore = w.menu.screen;
        var clicks = 0;
        button.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        // Tap presses for one frame and releases in the next. The press ends the entrance while
        // the same press and release must still add up to one click, neither swallowed nor
        // doubled.
        w.world.Tap(button);
        w.world.Step(40); // what the button opened settles

        Assert.Equal(1, clicks);
        Assert.Contains("Title ready", w.world.InfoLines);
        switch (name)
        {
            case "PlayButton": Assert.Equal(MenuScreen.Gameplay, w.menu.screen); break;
            case "DailyButton": AnalyticsProbe.StepUntil(w.world, () => w.game.gameplay.activeSelf); break; // made on a worker
            case "LevelsButton": Assert.Equal(MenuScreen.DifficultyChoice, w.menu.screen); break;
            case "MoreGamesButton": Assert.Equal(MenuScreen.MoreGames, w.menu.screen); break;
            case "SoundButton": Assert.NotEqual(volume, PlayerPrefs.GetInt(Constant.volume, 1)); break;
            case "SettingsButton": Assert.True(w.Find(w.game.popups, "Settings").activeSelf); break;
            default: Assert.Equal(screenBefore, w.menu.screen); break; // the store page opened over the title
        }
    }

    [Fact]
    public void A_tap_beside_the_buttons_ends_the_entrance_with_the_logo_lit_and_the_ring_at_rest()
    {
        using var w = TitleJustOpened(out var ready);
        var title = w.game.titleAnimation;
        // A point 5 pixels from the left edge at half height, clear of the buttons, so the press
        // can only end the entrance.
        w.world.scene.eventSystem.QueuePointer(new System.Numerics.Vector2(5, Screen.height / 2f), true);
        w.world.Step();
        w.world.scene.eventSystem.QueuePointer(new System.Numerics.Vector2(5, Screen.height / 2f), false);
        w.world.Step();
        AllAtTheirPlace(w.game.title);
        Assert.Equal(1f, title.logo!.color.a);
        Assert.Equal(0f, title.startButtonCircle!.localEulerAngles.X);
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        // Nothing pops in again afterwards.
        w.world.Step(120);
        // After 120 more frames, 2 s, the scales still hold and just one more ready line exists,
        // so the skipped entrance did not resume or finish twice.
        AllAtTheirPlace(w.game.title);
        Assert.Equal(ready + 1, TitleReadyLines(w));
    }

    [Fact]
    public void A_key_during_the_entrance_ends_it_and_still_acts()
    {
        using var w = TitleJustOpened();
        // PressKey runs a single frame between press and release, so that one frame must both end
        // the entrance and move the focus.
        w.world.PressKey(KeyCode.Tab);
        AllAtTheirPlace(w.game.title);
        Assert.NotNull(w.menu.scene.FindObjectOfType<KeyboardFocus>()?.focused); // the key moved the focus, too
    }

    [Fact]
    public void A_player_who_waits_sees_the_whole_entrance_and_it_ends_by_itself()
    {
        using var w = TitleJustOpened(out var ready);
        var last = w.Find(w.game.title, "SettingsButton");
        w.world.StepUntil(() => last.transform.localScale.X > 0f, 120);
        Assert.True(w.Find(w.game.title, "LevelsButton").transform.localScale.X > 0f);
        // The last button has only begun to grow here; one more second lets its pop reach scale 1.
        w.world.Step(60);
        AllAtTheirPlace(w.game.title);
        Assert.Equal(ready + 1, TitleReadyLines(w));
    }

    [Fact]
    public void A_tap_on_the_last_difficulty_in_the_screens_first_frame_opens_its_levels_with_every_line_drawn()
    {
        using var w = new MenuWorld();
        // No settling frames after the tap: they would play the difficulty screen's entrance
        // before the test can interrupt it.
        w.Tap(w.Find(w.game.title, "LevelsButton"), settleFrames: 0);
        w.world.Step();
        var anim = w.game.dificulty.GetComponent<LevelButtonDificultyAnimation>()!;
        var expert = w.Find(w.game.dificulty, "Board/Dificulty Expert");
        Assert.Equal(0f, expert.transform.localScale.X);

        // Press and release are queued apart, unlike in Tap, to look at the screen while the
        // button is held.
        w.world.scene.eventSystem.QueuePointer(TestWorld.ScreenPoint(expert), true);
        w.world.Step();
        AllAtTheirPlace(w.game.dificulty, pressed: expert);
        // A line is fully drawn when its mask has the size given by the last of its points.
        for (int j = 0; j < anim.linesMask.Length; j++) Assert.Equal(anim.allPoints[j][^1], anim.linesMask[j].sizeDelta);
        w.world.scene.eventSystem.QueuePointer(TestWorld.ScreenPoint(expert), false);
        w.world.Step();
        Assert.Equal(MenuScreen.LevelChoice, w.menu.screen);
        Assert.Equal("Expert", w.gb.dificultyPath);
    }
}
