/*
 * Drives the settings popup in a simulated game world and compares what it shows with what
 * PlayerPrefs, the mixer and the game's static state hold. Each test builds a MenuWorld, whose
 * optional setup action fixes the language or the desktop's wishes the game starts with, and opens
 * the popup from the title. It then sends taps, keys or raw pointer events. The world advances
 * only when it is stepped, so checks on focus, sliding knobs or queued input come after enough
 * frames have run.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The settings' language picker, reduced-motion switch and volume sliders, used as a player uses them: pointer and keys.</summary>
public class SettingsAccessTests
{
    /// <summary>
    /// Gives a plain word when nothing has the focus, so the loops below can compare names without
    /// a null check and simply keep pressing.
    /// </summary>
    static string FocusedName(MenuWorld w) => w.game.focus.focused?.gameObject.name ?? "(none)";

    /// <summary>
    /// Each key gets two frames of its own, so the same key given three times counts as three
    /// presses.
    /// </summary>
    static void Keys(MenuWorld w, params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            w.world.PressKey(k);
            w.world.Step(2);
        }
    }

    /// <summary>
    /// Goes through the title's button, so it needs the title to be showing. It returns the popup's
    /// root, under which the tests find controls by paths such as "Panel/MusicVolume".
    /// </summary>
    static GameObject OpenSettings(MenuWorld w)
    {
        w.Tap(w.Find(w.game.title, "SettingsButton"));
        return w.Find(w.game.popups, "Settings");
    }

    /// <summary>
    /// Takes the first styled label under the object, hidden ones included. An object with a second
    /// label, such as the System entry's "Name" in a Japanese game, needs that one looked up by
    /// name.
    /// </summary>
    static string LabelOf(GameObject o) => o.GetComponentInChildren<StyledLabel>(true)!.text;

    /// <summary>Labels of the scene, shown or hidden, that show a text of <paramref name="before"/> that <paramref name="now"/> words otherwise.</summary>
    static List<string> LeftIn(MenuWorld w, GameTexts before, GameTexts now)
    {
        // Texts worded the same in both languages are left out, because a label showing one would
        // prove nothing about which language it was drawn in.
        var old = new HashSet<string>(before.Keys.Where(k => before[k] != now[k]).Select(k => before[k]));
        return w.world.scene.FindObjectsOfType<StyledLabel>(includeInactive: true).Where(l => old.Contains(l.text)).Select(l => l.gameObject.name + ": " + l.text).ToList();
    }

    [Fact]
    public void A_language_picked_from_the_list_applies_at_once_and_system_goes_back_to_the_desktop_s()
    {
        // A fixed desktop tag makes "Deutsch" the expected name on whatever machine runs the test.
        using var w = new MenuWorld(() => PlayerLanguage.UseSystemTag(() => "de-DE"));
        var german = PlayerLanguage.Texts;
        Assert.Equal("de", german.language.code);
        var settings = OpenSettings(w);
        var row = w.Find(settings, "Panel/LanguageButton");
        Assert.Equal("System (Deutsch)", LabelOf(row));

        w.Tap(row);
        var list = w.Find(w.game.popups, "LanguageList");
        Assert.True(list.activeSelf);
        // The highlight marks what was chosen, not what results from it: the System entry is lit
        // although the game is in German.
        Assert.Equal(LookPicker.Picked, ((Image)w.Find(list, "Panel/Language System").GetComponent<Button>()!.targetGraphic!).color);
        Assert.Equal("日本語", LabelOf(w.Find(list, "Panel/Language ja")));
        // Each language is listed under its own name, so the Japanese entry needs the Japanese
        // font even while the game is in German.
        Assert.Equal(GameFonts.Japanese, w.Find(list, "Panel/Language ja").GetComponentInChildren<StyledLabel>(true)!.font);

        w.Tap(w.Find(list, "Panel/Language ja"));
        // Read again after the choice, since the table in force has changed. The earlier one stays
        // in "german", and LeftIn needs both to find labels that were not redrawn.
        var japanese = PlayerLanguage.Texts;
        Assert.Equal("ja", PlayerPrefs.GetString(PlayerLanguage.Key, ""));
        Assert.False(list.activeSelf);
        Assert.True(settings.activeSelf); // the player stays where the choice was made
        Assert.Equal("日本語", LabelOf(row));
        Assert.Equal(japanese["settings.title"], w.Find(settings, "Panel/Heading").GetComponent<StyledLabel>()!.text);
        Assert.Equal(GameFonts.Japanese, w.Find(settings, "Panel/Heading").GetComponent<StyledLabel>()!.font);
        var left = LeftIn(w, german, japanese);
        Assert.True(left.Count == 0, "still in German:\n" + string.Join("\n", left));

        // In a Japanese game the desktop's German name needs the Latin font: it goes under the word, in its own font.
        w.Tap(row);
        var system = w.Find(list, "Panel/Language System");
        Assert.Equal(japanese["language.system"], LabelOf(system));
        var name = w.Find(system, "Name").GetComponent<StyledLabel>()!;
        Assert.Equal(("Deutsch", GameFonts.Latin), (name.text, name.font));

        w.Tap(system);
        // The fallback "x" differs from the expected value, so a key that was merely missing would
        // fail here.
        Assert.Equal("", PlayerPrefs.GetString(PlayerLanguage.Key, "x"));
        Assert.Equal("de", PlayerLanguage.Current.code);
        Assert.Equal("System (Deutsch)", LabelOf(row));
        Assert.Equal(german["settings.title"], w.Find(settings, "Panel/Heading").GetComponent<StyledLabel>()!.text);
        // The same search the other way round: after the return to the desktop's language no label
        // may keep its Japanese words.
        Assert.Empty(LeftIn(w, japanese, PlayerLanguage.Texts));
    }

    [Fact]
    public void The_language_list_is_reached_and_used_with_the_keyboard_and_escape_closes_it_before_the_settings()
    {
        // An explicit choice of English makes "Language en" the entry on which the focus must
        // start, whatever the desktop's language.
        using var w = new MenuWorld(() => PlayerLanguage.Choose(Languages.English));
        var settings = OpenSettings(w);
        Keys(w, KeyCode.Tab);
        // Tab first puts the focus somewhere, then Up climbs to the row. The limit of 20 presses
        // turns an unreachable row into a failed assertion instead of an endless loop.
        for (int i = 0; i < 20 && FocusedName(w) != "LanguageButton"; i++) Keys(w, KeyCode.UpArrow);
        Assert.Equal("LanguageButton", FocusedName(w));
        Keys(w, KeyCode.Return);
        var list = w.Find(w.game.popups, "LanguageList");
        Assert.True(list.activeSelf);
        w.world.Step(40);
        Assert.Equal("Language en", FocusedName(w)); // the focus starts on the language in force

        // The arrows follow the layout of the list: Down from English lands on French, and Left
        // from there on German, so the expected names depend on the order in which the entries are
        // placed.
        Keys(w, KeyCode.DownArrow);
        Assert.Equal("Language fr", FocusedName(w));
        Keys(w, KeyCode.LeftArrow);
        Assert.Equal("Language de", FocusedName(w));
        Keys(w, KeyCode.Return);
        Assert.Equal("de", PlayerLanguage.Current.code);
        Assert.False(list.activeSelf);
        Assert.Equal("Deutsch", LabelOf(w.Find(settings, "Panel/LanguageButton")));

        Keys(w, KeyCode.Return); // the focus is back on the row: the list opens again
        Assert.True(list.activeSelf);
        Keys(w, KeyCode.Escape);
        Assert.False(list.activeSelf);
        Assert.True(settings.activeSelf);
        Assert.Equal("de", PlayerLanguage.Current.code); // put away without a choice: nothing changes
    }

    [Fact]
    public void The_reduced_motion_switch_stores_the_choice_and_shows_it_like_the_other_switches()
    {
        // With the desktop fixed at "no" and no choice stored, the switch is known to start off.
        using var w = new MenuWorld(() => Motion.DesktopSays(false));
        var settings = OpenSettings(w);
        var sw = w.Find(settings, "Panel/ReducedMotionButton");
        var dark = w.Find(settings, "Panel/ThemeSwitch");
        // Only size and horizontal position are compared, because the two switches sit in
        // different rows.
        Assert.Equal((dark.transform.sizeDelta, dark.transform.anchoredPosition.X), (sw.transform.sizeDelta, sw.transform.anchoredPosition.X));
        var word = w.Find(sw, "State").GetComponent<StyledLabel>()!;
        Assert.Equal(PlayerLanguage.Texts["switch.off"], word.text);
        Assert.False(Motion.Reduced);

        w.Tap(sw);
        // The knob takes some frames to slide; its position is read once it has come to rest at
        // 45, the "on" end.
        w.world.Step(20);
        Assert.True(Motion.Reduced);
        // The fallback of -1 is neither of the stored values, so a choice that was never written
        // cannot pass for on or off.
        Assert.Equal(1, PlayerPrefs.GetInt(Motion.Key, -1));
        Assert.Equal(PlayerLanguage.Texts["switch.on"], word.text);
        Assert.Equal(45f, w.Find(sw, "Knob").transform.anchoredPosition.X);

        w.Tap(sw);
        w.world.Step(20);
        Assert.False(Motion.Reduced);
        Assert.Equal(0, PlayerPrefs.GetInt(Motion.Key, -1)); // off by choice, whatever the desktop says later
    }

    [Fact]
    public void A_desktop_that_asks_for_reduced_motion_shows_the_switch_on()
    {
        // No choice is stored here, so the state shown can only come from the desktop's wish.
        using var w = new MenuWorld(() => Motion.DesktopSays(true));
        var settings = OpenSettings(w);
        Assert.True(w.Find(settings, "Panel/ReducedMotionButton").GetComponent<OnOffSwitch>()!.isOn);
    }

    /// <summary>
    /// Reads the level from the mixer itself, so a volume that was stored but not applied is
    /// noticed. Single throws if no group, or more than one, has the name.
    /// </summary>
    static float GroupDecibels(string group) =>
        Pellaro.Services.Audio.SoundSystem.instance!.Settings!.MixerToUse!.groups.Single(g => g.name == group).volumeDecibels;

    [Fact]
    public void A_volume_follows_a_press_on_its_track_and_left_and_right_on_the_keyboard()
    {
        using var w = new MenuWorld();
        var settings = OpenSettings(w);
        var music = w.Find(settings, "Panel/MusicVolume");
        var slider = music.GetComponent<ValueSlider>()!;
        // With nothing stored the volume starts at 100.
        Assert.Equal(100, slider.value);

        // A press at the track's left end: silence, stored and in the mixer at once.
        var box = TestWorld.ScreenRect(music);
        // A hundredth of a pixel inside the left edge keeps the press on the slider, while the
        // value still comes out as 0. Press and release are queued in separate frames below.
        var left = new Vector2(box.Min.X + 0.01f, (box.Min.Y + box.Max.Y) / 2);
        w.world.scene.eventSystem.QueuePointer(left, true);
        w.world.Step();
        w.world.scene.eventSystem.QueuePointer(left, false);
        w.world.Step();
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerVolume.MusicKey, -1));
        Assert.Equal(PlayerVolume.Decibels(0), GroupDecibels(PlayerVolume.MusicGroup));

        w.Tap(music); // the middle
        // The middle of the track may fall between two pixels, so one step either side of 50 is
        // accepted.
        Assert.InRange(PlayerPrefs.GetInt(PlayerVolume.MusicKey, -1), 49, 51);

        // The keyboard: the focus climbs to the sounds' slider, Left and Right move it and not the focus.
        Keys(w, KeyCode.Tab);
        for (int i = 0; i < 20 && FocusedName(w) != "SoundVolume"; i++) Keys(w, KeyCode.UpArrow);
        Assert.Equal("SoundVolume", FocusedName(w));
        // One press moves the volume by 10: three to the left take it from 100 to 70, and the one
        // to the right below brings it back to 80.
        Keys(w, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow);
        Assert.Equal(70, PlayerVolume.Sounds);
        Assert.Equal(PlayerVolume.Decibels(70), GroupDecibels(PlayerVolume.SoundsGroup), 3);
        Keys(w, KeyCode.RightArrow);
        Assert.Equal(80, PlayerVolume.Sounds);
        Assert.Equal("SoundVolume", FocusedName(w));

        // Closed and opened again, the sliders show what is stored.
        settings.SetActive(false);
        // Stored while the popup is closed and without touching the slider, so it can only show 30
        // by reading the preference again when it opens.
        PlayerPrefs.SetInt(PlayerVolume.MusicKey, 30);
        settings.SetActive(true);
        w.world.Step();
        Assert.Equal(30, slider.value);
    }
}
