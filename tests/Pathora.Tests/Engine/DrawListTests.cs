/*
 * Builds small scenes and inspects the draw list made from them. DrawListSignatureTests compares
 * signatures before and after one change, since equal signatures mean that the frame need not be
 * drawn again. DrawInLayersTests compares the order of image commands with and without a
 * DrawInLayers component on the grid. Both step the world after setting up a scene, before they
 * build a list from it.
 */
using System.Numerics;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

/// <summary>The draw list's signature tells the window whether a frame would look like the one already shown.</summary>
public class DrawListSignatureTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly Image _image;
    readonly StyledLabel _label;
    readonly GameObject _panel;
    /// <summary>
    /// Both sprites have the same size and the same 4 x 4 x 4 = 64 bytes, so the swap shows only if
    /// the signature tells the sprites themselves apart.
    /// </summary>
    static readonly Sprite s_a = new("a", 4, 4, () => new byte[64]);
    static readonly Sprite s_b = new("b", 4, 4, () => new byte[64]);

    public DrawListSignatureTests()
    {
        var canvas = _w.Canvas();
        _panel = new GameObject(_w.scene, "Panel", canvas);
        _image = new GameObject(_w.scene, "Image", _panel).AddComponent<Image>();
        _image.sprite = s_a;
        // The fill amount matters only for a filled image; with another type the "filled less"
        // change would not be a visible one.
        _image.type = ImageType.Filled;
        _label = new GameObject(_w.scene, "Label", _panel).AddComponent<StyledLabel>();
        _label.text = "Level 1";
        _label.fontMaterial = new FontMaterial("glow", FontAsset.Default) { glowColor = Color.white, glowRadius = 2 };
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    ulong Sign()
    {
        // A new list each time, so equal signatures come from the scene and not from something an
        // earlier build left in the list.
        var list = new DrawList();
        list.Build(_w.scene);
        return list.Signature;
    }

    /// <summary>
    /// Each name must match a case in Apply. One without a case would change nothing, and the test
    /// would fail because the signature stayed the same.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "moved a pixel", "turned", "faded", "sprite swapped", "filled less", "text changed", "font size", "glow colour",
        "hidden", "clipped", "window resized",
    };

    void Apply(string change)
    {
        switch (change)
        {
            case "moved a pixel": _panel.transform.anchoredPosition += new Vector2(1, 0); break;
            case "turned": _image.transform.localEulerAngles = new Vector3(0, 0, 1); break;
            case "faded": _image.color = _image.color.WithAlpha(0.9f); break;
            case "sprite swapped": _image.sprite = s_b; break;
            case "filled less": _image.fillAmount = 0.99f; break;
            case "text changed": _label.text = "Level 2"; break;
            case "font size": _label.fontSize += 1; break;
            case "glow colour": _label.fontMaterial!.glowColor = new Color(1, 0, 0); break;
            case "hidden": _label.gameObject.SetActive(false); break;
            case "clipped": _panel.AddComponent<Mask>(); break;
            case "window resized": Screen.SetSize(Screen.width + 1, Screen.height); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_visible_change_changes_the_signature_and_a_frame_without_one_keeps_it(string change)
    {
        var before = Sign();
        _w.Step(3);
        // Guards the other direction: a signature that changed by itself over three idle steps
        // would pass the check below without proving anything.
        Assert.Equal(before, Sign());
        Apply(change);
        _w.Step();
        Assert.NotEqual(before, Sign());
    }

    [Fact]
    public void A_text_put_back_as_it_was_gives_the_signature_back()
    {
        // No steps are taken here: Sign builds from the scene as it stands, so a new text counts
        // at once.
        var before = Sign();
        _label.text = "Level 2";
        Assert.NotEqual(before, Sign());
        _label.text = "Level " + 1; // a new string with the same letters
        Assert.Equal(before, Sign());
    }
}

/// <summary>A grid drawn layer by layer: the same images in a few batches, in an order that keeps the picture.</summary>
public class DrawInLayersTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// The second argument is the layer. The gap between 1 and 3 shows that only the order of the
    /// numbers matters.
    /// </summary>
    static readonly SpriteAtlas s_backs = new("backs", 0), s_lines = new("lines", 1), s_marks = new("marks", 3);
    static readonly Sprite s_back = new("back", 4, 4) { atlas = s_backs };
    static readonly Sprite s_line = new("line", 4, 4) { atlas = s_lines };
    static readonly Sprite s_mark = new("mark", 4, 4) { atlas = s_marks };
    /// <summary>
    /// Has no atlas and therefore no layer, so in a layered grid it is drawn after the images that
    /// have one.
    /// </summary>
    static readonly Sprite s_loose = new("loose", 4, 4);

    public void Dispose() => _w.Dispose();

    static Image Add(GameObject parent, string name, Sprite sprite)
    {
        var img = new GameObject(parent.scene, name, parent).AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    /// <summary>Two cells, each a back with a line (and the line's mark as its child) and a loose image; names say which cell.</summary>
    GameObject Grid(bool layered)
    {
        var canvas = _w.Canvas();
        var grid = new GameObject(_w.scene, "Grid", canvas);
        if (layered) grid.AddComponent<DrawInLayers>();
        for (int c = 1; c <= 2; c++)
        {
            var cell = Add(grid, "back" + c, s_back).gameObject;
            var line = Add(cell, "line" + c, s_line).gameObject;
            Add(line, "mark" + c, s_mark);
            Add(cell, "loose" + c, s_loose);
        }
        Add(canvas, "after", s_back); // outside the grid: stays after it
        _w.Step();
        return grid;
    }

    string[] Order()
    {
        var list = new DrawList();
        list.Build(_w.scene);
        // A list can hold other kinds of command as well, so only images are kept and named.
        return list.Commands.Where(c => c.kind == DrawKind.Image).Select(c => c.image!.name).ToArray();
    }

    [Fact]
    public void Under_draw_in_layers_images_go_by_their_atlas_layer_then_the_rest_in_tree_order()
    {
        Grid(layered: true);
        // Within a layer the tree order holds, so cell 1 comes before cell 2. The last image uses
        // the layer 0 atlas too, but it lies outside the grid and is not pulled forward.
        Assert.Equal(["back1", "back2", "line1", "line2", "mark1", "mark2", "loose1", "loose2", "after"], Order());
    }

    [Fact]
    public void Without_it_the_tree_order_holds()
    {
        Grid(layered: false);
        Assert.Equal(["back1", "line1", "mark1", "loose1", "back2", "line2", "mark2", "loose2", "after"], Order());
    }

    [Fact]
    public void A_draw_above_subtree_comes_over_everything_else_layer_by_layer()
    {
        var grid = Grid(layered: true);
        // The copy hangs under the first cell, so plain tree order would draw it before the second
        // cell; DrawAbove moves it past both.
        var copy = new GameObject(_w.scene, "Copy", grid.children[0]);
        copy.AddComponent<DrawAbove>();
        var copyLine = Add(copy, "copyLine", s_line).gameObject;
        Add(copyLine, "copyBack", s_back);
        _w.Step();
        // The raised part is sorted by layer on its own: copyBack is a child of copyLine, yet it
        // comes first because its atlas has layer 0. Both still come before the image outside the
        // grid.
        Assert.Equal(["back1", "back2", "line1", "line2", "mark1", "mark2", "loose1", "loose2", "copyBack", "copyLine", "after"], Order());
    }

    [Fact]
    public void A_clip_inside_keeps_the_tree_order()
    {
        var grid = Grid(layered: true);
        // Only the second cell is clipped, but the whole grid goes back to tree order, the first
        // cell included. Regrouping by layer would mix images from inside the clip with images
        // outside it.
        grid.children[1].AddComponent<Mask>();
        _w.Step();
        Assert.Equal(["back1", "line1", "mark1", "loose1", "back2", "line2", "mark2", "loose2", "after"], Order());
    }
}
