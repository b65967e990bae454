using System.Numerics;

namespace Pathora.Platform;

/// <summary>Keys the game tests. Names are the backend-independent key names.</summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Return, Backspace, Tab, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Either shift key.</summary>
    Shift,
}

/// <summary>
/// Keyboard and pointer state of the current frame. The window backend (or a test) feeds it before each frame.
/// Pointer positions are screen pixels with y down, as windows report them.
/// </summary>
public static class Input
{
    static readonly bool[] s_down = new bool[Enum.GetValues<KeyCode>().Length];
    static readonly bool[] s_held = new bool[s_down.Length];
    static readonly bool[] s_nextDown = new bool[s_down.Length];

    public static Vector2 mousePosition { get; private set; }
    public static bool pointerPressed { get; private set; }
    public static float scrollWheel { get; private set; }
    /// <summary>True while a real mouse drives the pointer (false for touch and tests that want touch).</summary>
    public static bool pointerIsMouse { get; set; } = true;

    /// <summary>
    /// Something drawn over everything (an ad) that holds the keyboard: while set, only its own reads see key presses.
    /// </summary>
    public static object? keyboardOwner { get; set; }

    /// <summary>True only in the frame in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => keyboardOwner == null && s_down[(int)key];
    public static bool GetKey(KeyCode key) => keyboardOwner == null && s_held[(int)key];

    /// <summary>A key-down as the keyboard's owner (or anyone, while nobody holds it) sees it.</summary>
    public static bool GetKeyDown(KeyCode key, object reader) => (keyboardOwner == null || keyboardOwner == reader) && s_down[(int)key];

    /// <summary>A key went down; it counts in the next frame.</summary>
    public static void PressKey(KeyCode key)
    {
        s_nextDown[(int)key] = true;
        s_held[(int)key] = true;
    }

    public static void ReleaseKey(KeyCode key) => s_held[(int)key] = false;

    public static void SetPointer(Vector2 screenPosition, bool pressed)
    {
        mousePosition = screenPosition;
        pointerPressed = pressed;
    }

    public static void SetScroll(float wheel) => scrollWheel = wheel;

    /// <summary>Called once at the start of a frame: keys pressed since the last frame become this frame's key-downs.</summary>
    internal static void BeginFrame()
    {
        for (int i = 0; i < s_down.Length; i++)
        {
            s_down[i] = s_nextDown[i];
            s_nextDown[i] = false;
        }
    }

    public static void Reset()
    {
        Array.Clear(s_down);
        Array.Clear(s_held);
        Array.Clear(s_nextDown);
        keyboardOwner = null;
        mousePosition = Vector2.Zero;
        pointerPressed = false;
        scrollWheel = 0;
    }
}

/// <summary>The window's size in pixels; the backend updates it (headless: as set).</summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;
    public static float dpiScale { get; private set; } = 1f;
    /// <summary>What the window is cleared to before the UI is drawn.</summary>
    public static Color backgroundColor = new(0.02f, 0.02f, 0.06f);

    public static event Action? Resized;

    public static void SetSize(int w, int h, float dpi = 1f)
    {
        if (w == width && h == height && dpi == dpiScale) return;
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpiScale = dpi;
        Resized?.Invoke();
    }
}
