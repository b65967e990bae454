using System.Numerics;

namespace Pathora;

/// <summary>Builds the game's scene: the canvas and its screens.</summary>
public static class Game
{
    /// <summary>The portrait canvas everything is laid out on.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static Scene Build()
    {
        var scene = Scene.Open();
        var canvasObject = new GameObject(scene, "Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 1f;
        canvas.sortingOrder = 0;
        var title = TitlePlaceholder.Build(canvasObject);
        GameplayScreen.Build(canvasObject, title);
        // The title's play button resumes the last played level (MenuUI.StartButton, Part 3.1).
        title.Find("PlayButton")!.GetComponent<Button>()!.onClick.AddListener(static () => MenuUI.instance?.StartButton());
        return scene;
    }
}

/// <summary>A first title screen: the name of the game and a play button.</summary>
public static class TitlePlaceholder
{
    public static GameObject Build(GameObject canvas)
    {
        var root = new GameObject("Title", canvas);
        root.transform.Stretch();
        var bg = root.AddComponent<Image>();
        bg.color = new Color(0.03f, 0.03f, 0.09f);
        bg.raycastTarget = false;

        var title = new GameObject("Logo", root);
        title.transform.anchoredPosition = new Vector2(0, 420);
        title.transform.sizeDelta = new Vector2(1000, 260);
        var label = title.AddComponent<StyledLabel>();
        label.text = "PATHORA";
        label.fontSize = 190;
        label.color = new Color(0.35f, 0.95f, 1f);
        label.fontMaterial = new FontMaterial("Neon", FontAsset.Default)
        {
            glowColor = new Color(0.2f, 0.8f, 1f, 0.9f),
            glowRadius = 6,
        };

        var tagline = new GameObject("Tagline", root);
        tagline.transform.anchoredPosition = new Vector2(0, 250);
        tagline.transform.sizeDelta = new Vector2(900, 90);
        var tl = tagline.AddComponent<Label>();
        tl.text = "One line. Every cell.";
        tl.fontSize = 54;
        tl.color = new Color(0.75f, 0.8f, 0.95f);

        var play = new GameObject("PlayButton", root);
        play.transform.anchoredPosition = new Vector2(0, -250);
        play.transform.sizeDelta = new Vector2(520, 170);
        var pi = play.AddComponent<Image>();
        pi.color = new Color(0.1f, 0.75f, 0.9f);
        play.AddComponent<Button>();
        var pl = new GameObject("Text", play);
        pl.transform.Stretch();
        var plabel = pl.AddComponent<Label>();
        plabel.text = "PLAY";
        plabel.fontSize = 80;
        plabel.color = new Color(0.02f, 0.04f, 0.1f);
        return root;
    }
}
