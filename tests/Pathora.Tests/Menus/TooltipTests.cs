/*
 * Checks when the tooltip appears, what it says and where it is drawn. Tests rest the simulated
 * pointer on a title button or move the keyboard focus with Tab, step the world, and then look at
 * the scene's one TooltipLayer. Hovering shows a tip only after TooltipLayer.HoverDelay, while
 * focus shows it without that wait, so the number of frames stepped is part of what is tested.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The title's icon buttons say their names on hover and on keyboard focus.</summary>
public class TooltipTests
{
    /// <summary>
    /// Both helpers look the layer up anew on each call and expect the scene to have one; the tip's
    /// visibility is the active state of the layer's "back" object.
    /// </summary>
    static TooltipLayer Layer(MenuWorld w) => TooltipLayer.Of(w.world.scene)!;
    static GameObject Tip(MenuWorld w) => Layer(w).back!.gameObject;

    [Theory]
    [InlineData("LevelsButton", "Levels")]
    [InlineData("MoreGamesButton", "More games")]
    [InlineData("RateButton", "Rate Pathora")]
    [InlineData("SoundButton", "Sound on or off")]
    [InlineData("SettingsButton", "Settings")]
    public void Resting_the_pointer_on_an_icon_button_shows_its_name_above_it(string button, string name)
    {
        using var w = new MenuWorld(catalogueAds: false);
        var b = w.Find(w.game.title, button);
        // The false means the button is not held: the pointer only rests there and presses
        // nothing.
        w.world.scene.eventSystem.QueuePointer(TestWorld.ScreenPoint(b), false);
        w.world.Step(3);
        Assert.False(Tip(w).activeSelf); // not at once: a pointer passing over shows nothing
        // Turns the delay from seconds into frames at 60 a second. The two extra frames cover the
        // fraction lost in the cast; a delay of 0.5 would give 32 steps.
        w.world.Step((int)(TooltipLayer.HoverDelay * 60) + 2);
        Assert.True(Tip(w).activeSelf);
        Assert.Equal(name, Layer(w).label!.text);
        var tip = TestWorld.ScreenRect(Tip(w));
        var box = TestWorld.ScreenRect(b);
        Assert.False(tip.Overlaps(box), "the tip " + tip + " covers its button " + box);
        // Y grows downwards, so Min.Y is the tip's top edge, the one at risk when a tip stands
        // above its button.
        Assert.True(tip.Min.X >= 0 && tip.Max.X <= Screen.width && tip.Min.Y >= 0, "the tip leaves the window: " + tip);

        // Away from the button, the tip goes.
        w.world.scene.eventSystem.QueuePointer(new System.Numerics.Vector2(5, 5), false);
        w.world.Step(2);
        Assert.False(Tip(w).activeSelf);
    }

    [Fact]
    public void The_keyboard_focus_shows_the_focused_buttons_name_at_once()
    {
        using var w = new MenuWorld(catalogueAds: false);
        w.world.PressKey(KeyCode.Tab);
        w.world.Step(2);
        // Tabs on until the focus meets a control that has a Tooltip, at most ten times, so the
        // test does not depend on the focus order. Only two frames follow each key, which is how
        // "at once" is checked.
        for (int i = 0; i < 10 && w.game.focus.focused?.GetComponent<Tooltip>() == null; i++)
        {
            w.world.PressKey(KeyCode.Tab);
            w.world.Step(2);
        }
        var focused = w.game.focus.focused!;
        Assert.True(Tip(w).activeSelf);
        Assert.Equal(focused.GetComponent<Tooltip>()!.text, Layer(w).label!.text);
    }

    [Fact]
    public void A_tip_is_a_component_any_button_can_take()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var daily = w.Find(w.game.title, "DailyButton");
        // Attached after the menu is built, to show that the layer also picks up a tooltip added
        // later.
        Tooltip.Attach(daily, "Today's puzzle");
        w.world.scene.eventSystem.QueuePointer(TestWorld.ScreenPoint(daily), false);
        w.world.Step((int)(TooltipLayer.HoverDelay * 60) + 4);
        Assert.Equal("Today's puzzle", Layer(w).shown?.text);
    }
}
