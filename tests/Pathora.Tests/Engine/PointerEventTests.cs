/*
 * Feeds pointer positions into a scene's event system and checks which objects hear of them and in
 * what order; further classes check canvas scaling, the placing of rectangles, the draw list and
 * fast drags. A pointer test queues a sample and steps one frame, in which the event system
 * handles it. PointerProbe notes what arrives as "name.event" in the journal of the current world,
 * and the test compares or searches that list. Each test has a world of its own, and clears the
 * journal where events of an earlier phase would get in the way.
 */
using System.Numerics;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerHoverHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    sealed class Journal
    {
        public readonly List<string> lines = new();
    }

    // Each test's world has its own journal: tests of other classes run meanwhile.
    static Journal s_journal => ServiceRegistry.Current.GetOrCreate<Journal>();
    public static List<string> journal => s_journal.lines;
    public bool handlesDrag = true;
    void Note(string e) => journal.Add(name + "." + e);
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnHoverEnter(PointerEventData e) => Note("hover+");
    public void OnHoverExit(PointerEventData e) => Note("hover-");
    public void OnBeginDrag(PointerEventData e) => Note("begindrag");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("enddrag");
}

public class PointerEventTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly GameObject _canvas;
    readonly GameObject _a, _b;

    /// <summary>
    /// A and B stand clear of each other: A covers x from -400 to -200 and B from 200 to 400. The
    /// step lets both start before the first sample arrives.
    /// </summary>
    public PointerEventTests()
    {
        _canvas = _w.Canvas();
        _a = Box("A", new Vector2(-300, 0));
        _b = Box("B", new Vector2(300, 0));
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The Image is what a pointer can hit, and the probe is what hears of it; a box needs both.
    /// Without a parent it goes on the canvas made by the constructor.
    /// </summary>
    GameObject Box(string name, Vector2 pos, GameObject? parent = null, Vector2? size = null)
    {
        var o = new GameObject(_w.scene, name, parent ?? _canvas);
        o.transform.anchoredPosition = pos;
        o.transform.sizeDelta = size ?? new Vector2(200, 200);
        o.AddComponent<Image>();
        o.AddComponent<PointerProbe>();
        return o;
    }

    void Sample(GameObject over, bool pressed) => Sample(TestWorld.ScreenPoint(over), pressed);

    /// <summary>
    /// One sample per frame, so each call is handled before the next one is queued.
    /// </summary>
    void Sample(Vector2 p, bool pressed)
    {
        _w.scene.eventSystem.QueuePointer(p, pressed);
        _w.Step();
    }

    [Fact]
    public void Hovering_never_sends_enter_but_does_send_hover()
    {
        Sample(_a, false);
        Sample(_b, false);
        // An unpressed pointer causes hover events only; "enter" is kept for a pressed one.
        Assert.Equal(new[] { "A.hover+", "A.hover-", "B.hover+" }, PointerProbe.journal);
    }

    [Fact]
    public void A_press_enters_then_presses_and_a_drag_across_enters_each_object_in_turn()
    {
        Sample(_a, true);
        Sample(_b, true);
        Sample(_b, false);
        // Hover events come along with the touch but are not what this test is about.
        var touch = PointerProbe.journal.Where(j => !j.Contains("hover")).ToArray();
        // Sorting both sides checks which events came and how often, not their order; the checks
        // below fix the order where it counts. The release goes to A, where the press began,
        // although the pointer is over B.
        Assert.Equal(new[]
        {
            "A.enter", "A.down",
            "A.begindrag", "A.exit", "B.enter",
            "A.drag",
            "A.up", "A.enddrag", "B.exit",
        }.OrderBy(x => x), touch.OrderBy(x => x));
        // Order that matters: enter before down; exit of A before enter of B; release ends with exit.
        Assert.True(Array.IndexOf(touch, "A.enter") < Array.IndexOf(touch, "A.down"));
        Assert.True(Array.IndexOf(touch, "A.exit") < Array.IndexOf(touch, "B.enter"));
        Assert.Equal("B.exit", touch[^1]);
        Assert.DoesNotContain("A.click", touch); // released elsewhere
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_object_without_a_drag()
    {
        Sample(_a, true);
        Sample(_a, false);
        Assert.Contains("A.click", PointerProbe.journal);

        PointerProbe.journal.Clear();
        var p = TestWorld.ScreenPoint(_a);
        Sample(p, true);
        // A is 200 units wide, which is 100 pixels at a canvas scale of 0.5, so 30 pixels from its
        // centre is still inside its 50 pixel half.
        Sample(p + new Vector2(30, 0), true); // past the drag threshold, still on A
        Sample(p + new Vector2(30, 0), false);
        Assert.Contains("A.begindrag", PointerProbe.journal);
        Assert.Contains("A.click", PointerProbe.journal); // the dragged object itself still gets its click
    }

    [Fact]
    public void A_drag_starting_on_a_button_inside_a_scroll_view_scrolls_instead_of_clicking()
    {
        var view = new GameObject(_w.scene, "View", _canvas);
        view.transform.sizeDelta = new Vector2(800, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject(_w.scene, "Content", view);
        // The content is three times as wide as the view, so there is room to scroll.
        content.transform.sizeDelta = new Vector2(2400, 400);
        scroll.content = content.transform;
        scroll.vertical = false;
        // Without limits, nothing pulls the content back at an edge and disturbs the position
        // measured below.
        scroll.movementType = MovementType.Unrestricted;
        var button = new GameObject(_w.scene, "Btn", content);
        button.transform.sizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().onClick.AddListener(() => clicks++);
        _w.Step();

        var p = TestWorld.ScreenPoint(button);
        Sample(p, true);
        // The first move only starts the drag; the second one moves the content. The button does
        // not take the drag, so it goes up to the scroll view.
        Sample(p + new Vector2(-50, 0), true);
        Sample(p + new Vector2(-100, 0), true);
        Sample(p + new Vector2(-100, 0), false);

        Assert.Equal(0, clicks);
        // The drag counts from where it began (50 px in): 50 more pixels at a 0.5 canvas scale are 100 units,
        // and the release lets it glide on a little.
        Assert.InRange(content.transform.anchoredPosition.X, -130, -100);
        // The pointer went left, so the glide must go left too.
        Assert.True(scroll.velocity.X < 0);

        // A plain tap afterwards must still click: the drag cancels its own press, not later ones.
        _w.Tap(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_top_most_graphic_is_hit_and_masks_and_groups_limit_hits()
    {
        var over = Box("Over", new Vector2(-300, 0));           // later sibling: on top of A
        Assert.Same(over, _w.scene.eventSystem.Raycast(TestWorld.ScreenPoint(_a)));
        // A graphic that is no raycast target lets the pointer through to the one below.
        over.GetComponent<Image>()!.raycastTarget = false;
        Assert.Same(_a, _w.scene.eventSystem.Raycast(TestWorld.ScreenPoint(_a)));

        var clip = new GameObject(_w.scene, "Clip", _canvas);
        clip.transform.anchoredPosition = new Vector2(0, 600);
        clip.transform.sizeDelta = new Vector2(100, 100);
        clip.AddComponent<Mask>();
        var inner = Box("Inner", Vector2.Zero, clip, new Vector2(600, 100));
        // 100 pixels are 200 units at this scale: within Inner, which reaches 300 units from its
        // centre, but outside the mask, which reaches 50.
        var outside = TestWorld.ScreenPoint(inner) + new Vector2(100, 0); // on Inner, outside the mask
        Assert.Null(_w.scene.eventSystem.Raycast(outside));
        Assert.Same(inner, _w.scene.eventSystem.Raycast(TestWorld.ScreenPoint(inner)));

        // The group sits on the parent, yet it must take its descendants out of the hit test as
        // well.
        clip.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Null(_w.scene.eventSystem.Raycast(TestWorld.ScreenPoint(inner)));

        var top = _w.Canvas("Popup");
        top.GetComponent<Canvas>()!.sortingOrder = 10;
        var cover = Box("Cover", new Vector2(300, 0), top);
        // Moved to the front of the roots, the popup would lose to the other canvas if scene order
        // decided.
        top.siblingIndex = 0; // sort order, not scene order, decides
        Assert.Same(cover, _w.scene.eventSystem.Raycast(TestWorld.ScreenPoint(_b)));
    }

    [Fact]
    public void Handlers_bubble_up_from_a_child_graphic()
    {
        // The icon has a graphic but no handler, so it is hit, and the events go to the nearest
        // ancestor that handles them.
        var child = new GameObject(_w.scene, "Icon", _a);
        child.transform.sizeDelta = new Vector2(50, 50);
        child.AddComponent<Image>();
        Sample(child, true);
        Sample(child, false);
        Assert.Contains("A.down", PointerProbe.journal);
        Assert.Contains("A.click", PointerProbe.journal);
    }
}

public class LayoutTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The reference size is 1080 by 1920. The scale is the width ratio to the power (1 - match)
    /// times the height ratio to the power match: a 1080 by 960 window has ratios 1 and 0.5, so a
    /// match of 0.5 gives the square root of 0.5, about 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 1f, 0.5f)]     // wide window, height matched
    [InlineData(1080, 960, 0f, 1f)]       // width matched
    [InlineData(1080, 960, 0.5f, 0.7071f)] // blend in log space
    public void Canvas_scale_blends_width_and_height_matching(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.ScaleFor(new Vector2(w, h), new Vector2(1080, 1920), match), 3);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_in_the_parent()
    {
        Screen.SetSize(540, 960);
        var canvas = _w.Canvas();
        // No frame is stepped in this test, so the scaler is applied by hand. 540 by 960 pixels at
        // a scale of 0.5 are 1080 by 1920 units.
        canvas.GetComponent<CanvasScaler>()!.Apply();
        Assert.Equal(new Vector2(1080, 1920), canvas.transform.size);

        var bar = new GameObject(_w.scene, "Bar", canvas);
        // The anchors span the parent's top edge, and sizeDelta is added to that span: 1080 - 40
        // gives a width of 1040, while the height is 0 + 200. The pivot is the middle of the bar's
        // top edge, which lies 10 below the canvas top at 960, hence y 950.
        bar.transform.anchorMin = new Vector2(0, 1);
        bar.transform.anchorMax = new Vector2(1, 1);
        bar.transform.pivot = new Vector2(0.5f, 1);
        bar.transform.sizeDelta = new Vector2(-40, 200);
        bar.transform.anchoredPosition = new Vector2(0, -10);
        Assert.Equal(new Vector2(1040, 200), bar.transform.size);
        Assert.Equal(new Vector3(0, 950, 0), bar.transform.localPosition);
        // The bar's centre is 100 below its pivot, at y 850; taking off another 100 gives 750.
        Assert.Equal(new Vector2(0, 750), bar.transform.TransformPoint(bar.transform.rect.center - new Vector2(0, 0)) - new Vector2(0, 100));

        var icon = new GameObject(_w.scene, "Icon", bar);
        icon.transform.localScale = new Vector3(2, 2, 1);
        icon.transform.localEulerAngles = new Vector3(0, 0, 90);
        icon.transform.anchoredPosition = new Vector2(10, 0);
        // Pivot of the bar's centre point is at y 850 in world; the icon sits 10 to the right of it.
        Assert.Equal(new Vector2(10, 850), new Vector2(icon.transform.position.X, icon.transform.position.Y));
        var corner = icon.transform.TransformPoint(new Vector2(50, 0)); // turned 90°, doubled
        // The point (50, 0) doubles to (100, 0) and turns to (0, 100); added to the icon's
        // position (10, 850), that is (10, 950).
        Assert.Equal(10, corner.X, 3);
        Assert.Equal(950, corner.Y, 3);

        // Setting the world position has to be turned back into an offset from the anchor, the
        // bar's centre at y 850, so the world's origin is 850 below it.
        icon.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(0, -850), icon.transform.anchoredPosition);
    }

    [Fact]
    public void The_draw_list_follows_hierarchy_order_and_skips_hidden_things()
    {
        var canvas = _w.Canvas();
        var back = new GameObject(_w.scene, "Back", canvas).AddComponent<Image>();
        var group = new GameObject(_w.scene, "Group", canvas);
        var front = new GameObject(_w.scene, "Front", group).AddComponent<Image>();
        var text = new GameObject(_w.scene, "Text", group).AddComponent<Label>();
        text.text = "Hi";
        var hidden = new GameObject(_w.scene, "Hidden", canvas).AddComponent<Image>();
        hidden.gameObject.SetActive(false);
        // Active, but filled to 0: there is nothing to see, so it must give no draw command.
        var empty = new GameObject(_w.scene, "Empty", canvas).AddComponent<Image>();
        empty.type = ImageType.Filled;
        empty.fillAmount = 0;
        group.AddComponent<CanvasGroup>().alpha = 0.5f;

        var list = new DrawList();
        list.Build(_w.scene);
        // A command carries either an image or a label, so the name is taken from whichever is
        // there. Group has no graphic and does not appear itself.
        Assert.Equal(new[] { "Back", "Front", "Text" }, list.Commands.Select(c => (c.image as Component ?? c.label)!.name));
        // Command 1 is Front, which gets its alpha from the group above it.
        Assert.Equal(0.5f, list.Commands[1].color.a, 3);
    }
}

public class FastDragTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_pressed_pointer_that_jumps_in_one_frame_still_enters_every_object_it_crossed_in_order()
    {
        var canvas = _w.Canvas();
        // Four boxes, each 200 wide and centred 200 apart, touch without gaps, so the straight way
        // from the first to the last crosses each one.
        var boxes = Enumerable.Range(0, 4).Select(i =>
        {
            var o = new GameObject(_w.scene, "C" + i, canvas);
            o.transform.anchoredPosition = new Vector2(-300 + i * 200, 0);
            o.transform.sizeDelta = new Vector2(200, 200);
            o.AddComponent<Image>();
            o.AddComponent<PointerProbe>();
            return o;
        }).ToArray();
        _w.Step();
        var es = _w.scene.eventSystem;
        es.QueuePointer(TestWorld.ScreenPoint(boxes[0]), true);
        _w.Step();
        // C1 and C2 never lie under a sample; the event system has to follow the line between two
        // samples to enter them, and in the order of travel.
        es.QueuePointer(TestWorld.ScreenPoint(boxes[3]), true); // one frame, three cells on
        _w.Step();
        var enters = PointerProbe.journal.Where(j => j.EndsWith(".enter")).ToArray();
        Assert.Equal(new[] { "C0.enter", "C1.enter", "C2.enter", "C3.enter" }, enters);

        // Unpressed, the mouse only hovers: nothing is entered on the way.
        es.QueuePointer(TestWorld.ScreenPoint(boxes[3]), false);
        _w.Step();
        // Drops the events of the press and release, so the check below sees just the unpressed
        // way back.
        PointerProbe.journal.Clear();
        es.QueuePointer(TestWorld.ScreenPoint(boxes[0]), false);
        _w.Step();
        Assert.DoesNotContain(PointerProbe.journal, j => j.EndsWith(".enter"));
    }
}
