using System.Numerics;
using Pathora.Platform.RaylibBackend;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

/// <summary>
/// Which commands the window copies from its still picture and which it draws over the copy each frame: a command
/// is copied once it has looked the same for a few frames, and only when nothing moving is drawn before it where it lies.
/// </summary>
public class StillLayerTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly GameObject _canvas;
    readonly Image _back, _spark, _card, _corner, _confetti;
    readonly DrawList _list = new();
    readonly StillLayer _layer = new();
    static readonly Sprite s_art = new("art", 4, 4, () => new byte[64]);

    public StillLayerTests()
    {
        _canvas = _w.Canvas();
        Image Add(string name, Vector2 at, Vector2 size)
        {
            var o = new GameObject(_w.scene, name, _canvas);
            o.transform.anchoredPosition = at;
            o.transform.sizeDelta = size;
            var img = o.AddComponent<Image>();
            img.sprite = s_art;
            return img;
        }
        // In drawing order: a full-screen back, a spark over the middle, a card over the middle, a corner badge far
        // from both, and confetti on top.
        _back = Add("Back", Vector2.Zero, new Vector2(1080, 1920));
        _spark = Add("Spark", Vector2.Zero, new Vector2(100, 100));
        _card = Add("Card", Vector2.Zero, new Vector2(400, 400));
        _corner = Add("Corner", new Vector2(-400, 800), new Vector2(100, 100));
        _confetti = Add("Confetti", Vector2.Zero, new Vector2(20, 20));
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>One frame: the scene listed and sorted; the picture's key.</summary>
    ulong Frame()
    {
        _w.Step();
        _list.Build(_w.scene);
        return _layer.Sort(_list.Commands, Screen.width, Screen.height, 0);
    }

    bool Still(Image img)
    {
        for (int i = 0; i < _list.Commands.Count; i++)
            if (_list.Commands[i].image == img) return _layer.IsStill(i);
        throw new InvalidOperationException(img.gameObject.name + " was not drawn");
    }

    void Move(Image img) => img.transform.anchoredPosition += new Vector2(1, 0);

    [Fact]
    public void What_just_appeared_is_drawn_until_it_has_looked_the_same_for_a_few_frames()
    {
        for (int i = 1; i < StillLayer.StillFrames; i++)
        {
            Frame();
            Assert.False(Still(_back), "still after " + i + " frames");
        }
        Frame();
        Assert.True(Still(_back));
        Assert.True(Still(_card));
        Assert.True(_layer.StillPixels >= Screen.width * Screen.height, "the back alone covers the screen: " + _layer.StillPixels);
    }

    [Fact]
    public void A_small_light_that_blinks_is_drawn_over_the_copy_so_its_blinking_keeps_the_picture()
    {
        for (int i = 0; i < StillLayer.StillFrames + 1; i++) Frame();
        Assert.True(Still(_corner));
        // Its first going needs a new picture; once back, it blinks on and off over the copy.
        _corner.enabled = false;
        var without = Frame();
        _corner.enabled = true;
        for (int blink = 0; blink < 4; blink++)
        {
            for (int i = 0; i < StillLayer.StillFrames + 1; i++)
            {
                Assert.Equal(without, Frame());
                Assert.False(Still(_corner));
            }
            _corner.enabled = false;
            Assert.Equal(without, Frame());
            _corner.enabled = true;
        }
        // Left on for long enough, it joins the picture again.
        for (int i = 0; i < StillLayer.BlinkCalmFrames; i++) Frame();
        Assert.True(Still(_corner));
        Assert.NotEqual(without, Frame());
    }

    [Fact]
    public void Many_small_pictures_coming_back_at_once_are_a_screen_shown_again_and_join_the_picture_as_before()
    {
        var small = new List<Image>();
        for (int i = 0; i < StillLayer.MostBlinkingAtOnce + 1; i++)
        {
            var o = new GameObject(_w.scene, "Small " + i, _canvas);
            o.transform.anchoredPosition = new Vector2(-450 + 60 * i, -850);
            o.transform.sizeDelta = new Vector2(40, 40);
            small.Add(o.AddComponent<Image>());
            small[^1].sprite = s_art;
        }
        for (int i = 0; i < StillLayer.StillFrames + 1; i++) Frame();
        foreach (var img in small) img.enabled = false;
        Frame();
        foreach (var img in small) img.enabled = true;
        for (int i = 0; i < StillLayer.StillFrames; i++) Frame();
        Assert.All(small, img => Assert.True(Still(img), img.gameObject.name + " is kept out of the picture"));
    }

    [Fact]
    public void A_large_picture_that_comes_back_joins_the_picture_as_before()
    {
        for (int i = 0; i < StillLayer.StillFrames + 1; i++) Frame();
        _card.enabled = false;
        Frame();
        _card.enabled = true;
        for (int i = 0; i < StillLayer.StillFrames; i++) Frame();
        Assert.True(Still(_card));
    }

    [Fact]
    public void A_still_frame_keeps_the_key_and_a_change_to_a_copied_command_changes_it()
    {
        for (int i = 0; i < StillLayer.StillFrames; i++) Frame();
        var key = Frame();
        Assert.Equal(key, Frame());
        _corner.color = _corner.color.WithAlpha(0.5f);
        var changed = Frame();
        Assert.NotEqual(key, changed);
        Assert.False(Still(_corner));
        Assert.True(Still(_back));
    }

    [Fact]
    public void Something_moving_keeps_what_is_drawn_over_it_out_of_the_picture_but_not_what_lies_elsewhere()
    {
        for (int i = 0; i < StillLayer.StillFrames + 2; i++)
        {
            Move(_spark);
            Frame();
        }
        Assert.False(Still(_spark));
        Assert.False(Still(_card));   // drawn after the spark and over it: the copy would put it under the spark
        Assert.True(Still(_corner));  // drawn after the spark too, but nowhere near it
        Assert.True(Still(_back));    // drawn before the spark
    }

    [Fact]
    public void Something_moving_on_top_leaves_everything_under_it_in_the_picture_and_the_key_unchanged()
    {
        for (int i = 0; i < StillLayer.StillFrames; i++)
        {
            Move(_confetti);
            Frame();
        }
        Move(_confetti);
        var key = Frame();
        for (int i = 0; i < 4; i++)
        {
            Move(_confetti);
            Assert.Equal(key, Frame());
            Assert.False(Still(_confetti));
            Assert.True(Still(_card));
            Assert.True(Still(_spark));
        }
    }

    List<(ulong, Rect)> Settled()
    {
        for (int i = 0; i < StillLayer.StillFrames + 1; i++) Frame();
        return _layer.Planned.ToList();
    }

    static float Area(Rect r) => r.width * r.height;

    [Fact]
    public void A_change_to_one_copied_command_redraws_the_picture_only_where_it_lies()
    {
        var before = Settled();
        _corner.color = _corner.color.WithAlpha(0.5f); // it leaves the picture
        Frame();
        var region = _layer.Changed(before, _layer.Planned.ToList());
        Assert.NotNull(region);
        var r = region.Value;
        var corner = TestWorld.ScreenPoint(_corner.gameObject);
        Assert.True(r.xMin <= corner.X && corner.X <= r.xMax && r.yMin <= corner.Y && corner.Y <= r.yMax, $"{r} misses the corner at {corner}");
        Assert.True(Area(r) < 0.05f * Screen.width * Screen.height, $"{r} is far larger than the corner");
        Assert.Null(_layer.Changed(before, before.ToList()));
    }

    [Fact]
    public void Something_starting_to_move_redraws_where_it_and_what_it_pushed_out_of_the_picture_lie()
    {
        var before = Settled();
        Move(_spark);
        Frame();
        var r = _layer.Changed(before, _layer.Planned.ToList())!.Value;
        // The spark and the card over it leave the picture; the back under both and the far corner stay.
        var card = TestWorld.ScreenPoint(_card.gameObject);
        Assert.True(r.xMin <= card.X && card.X <= r.xMax && r.yMin <= card.Y && card.Y <= r.yMax);
        Assert.True(Area(r) < StillLayer.MaxRegionShare * Screen.width * Screen.height, r.ToString());
        var corner = TestWorld.ScreenPoint(_corner.gameObject);
        Assert.False(r.xMin <= corner.X && corner.X <= r.xMax && r.yMin <= corner.Y && corner.Y <= r.yMax, "the far corner was redrawn");
    }

    [Fact]
    public void Copied_commands_that_change_order_redraw_the_whole_picture()
    {
        var before = Settled();
        _corner.transform.SetSiblingIndex(1); // now drawn right after the back, before the spark and the card
        for (int i = 0; i < StillLayer.StillFrames + 1; i++) Frame();
        var r = _layer.Changed(before, _layer.Planned.ToList())!.Value;
        Assert.True(Area(r) > Screen.width * Screen.height, r.ToString());
    }

    [Fact]
    public void Text_overflowing_its_box_counts_as_lying_where_it_may_spill()
    {
        var label = new GameObject(_w.scene, "Label", _canvas).AddComponent<Label>();
        label.transform.anchoredPosition = new Vector2(0, 300);
        label.transform.sizeDelta = new Vector2(100, 40);
        label.text = "A long title";
        label.transform.SetSiblingIndex(1); // right after the back
        // A badge drawn after the label, just past the right end of its box.
        var badge = new GameObject(_w.scene, "Badge", _canvas).AddComponent<Image>();
        badge.sprite = s_art;
        badge.transform.anchoredPosition = new Vector2(110, 300);
        badge.transform.sizeDelta = new Vector2(40, 40);
        for (int i = 0; i < StillLayer.StillFrames + 2; i++)
        {
            label.text = "A long title " + i;
            Frame();
        }
        Assert.False(Still(badge));
    }
}
