namespace Pathora.Platform;

/// <summary>
/// Root of a drawn UI tree. Its rectangle is the screen in canvas units: screen pixels divided by the scale factor.
/// Later canvases (higher sort order) draw on top and are hit first.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public float scaleFactor = 1f;

    public Vector2 CanvasSize => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    public override void Awake() => GetComponent<CanvasScaler>()?.Apply();
}

/// <summary>Scales a canvas from its reference resolution, blending width and height matching in log space.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches width, 1 matches height.</summary>
    public float matchWidthOrHeight;

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(match, 0, 1));
    }

    public void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.scaleFactor = ScaleFor(new Vector2(Screen.width, Screen.height), referenceResolution, matchWidthOrHeight);
    }

    public override void Awake() => Apply();
    public override void Update() => Apply();
}
