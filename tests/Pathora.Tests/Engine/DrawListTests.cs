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
    static readonly Sprite s_a = new("a", 4, 4, () => new byte[64]);
    static readonly Sprite s_b = new("b", 4, 4, () => new byte[64]);

    public DrawListSignatureTests()
    {
        var canvas = _w.Canvas();
        _panel = new GameObject(_w.scene, "Panel", canvas);
        _image = new GameObject(_w.scene, "Image", _panel).AddComponent<Image>();
        _image.sprite = s_a;
        _image.type = ImageType.Filled;
        _label = new GameObject(_w.scene, "Label", _panel).AddComponent<StyledLabel>();
        _label.text = "Level 1";
        _label.fontMaterial = new FontMaterial("glow", FontAsset.Default) { glowColor = Color.white, glowRadius = 2 };
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    ulong Sign()
    {
        var list = new DrawList();
        list.Build(_w.scene);
        return list.Signature;
    }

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
        Assert.Equal(before, Sign());
        Apply(change);
        _w.Step();
        Assert.NotEqual(before, Sign());
    }

    [Fact]
    public void A_text_put_back_as_it_was_gives_the_signature_back()
    {
        var before = Sign();
        _label.text = "Level 2";
        Assert.NotEqual(before, Sign());
        _label.text = "Level " + 1; // a new string with the same letters
        Assert.Equal(before, Sign());
    }
}
