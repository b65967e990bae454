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
    /// <summary>Either control key.</summary>
    Control,
}

/// <summary>
/// Keyboard and pointer state of the current frame. The window backend (or a test) feeds it before each frame.
/// Pointer positions are screen pixels with y down, as windows report them.
/// </summary>
public static class Input
{
    static readonly int s_keyCount = Enum.GetValues<KeyCode>().Length;

    sealed class State
    {
        public readonly bool[] down = new bool[s_keyCount];
        public readonly bool[] held = new bool[s_keyCount];
        public readonly bool[] nextDown = new bool[s_keyCount];
        public Vector2 mousePosition;
        public bool pointerPressed;
        public float scrollWheel;
        public bool pointerIsMouse = true;
        public object? keyboardOwner;
        public readonly System.Text.StringBuilder nextTyped = new();
        public string typed = "";
    }

    static State S => ServiceRegistry.Current.GetOrCreate<State>();

    public static Vector2 mousePosition => S.mousePosition;
    public static bool pointerPressed => S.pointerPressed;
    public static float scrollWheel => S.scrollWheel;
    /// <summary>True while a real mouse drives the pointer (false for touch and tests that want touch).</summary>
    public static bool pointerIsMouse { get => S.pointerIsMouse; set => S.pointerIsMouse = value; }

    /// <summary>
    /// Something drawn over everything (an ad) that holds the keyboard: while set, only its own reads see key presses.
    /// </summary>
    public static object? keyboardOwner { get => S.keyboardOwner; set => S.keyboardOwner = value; }

    /// <summary>True only in the frame in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key)
    {
        var s = S;
        return s.keyboardOwner == null && s.down[(int)key];
    }

    public static bool GetKey(KeyCode key)
    {
        var s = S;
        return s.keyboardOwner == null && s.held[(int)key];
    }

    /// <summary>True in a frame in which any key went down (whoever holds the keyboard).</summary>
    public static bool anyKeyDown => Array.IndexOf(S.down, true) >= 0;

    /// <summary>A key-down as the keyboard's owner (or anyone, while nobody holds it) sees it.</summary>
    public static bool GetKeyDown(KeyCode key, object reader)
    {
        var s = S;
        return (s.keyboardOwner == null || s.keyboardOwner == reader) && s.down[(int)key];
    }

    /// <summary>The characters typed since the last frame (a text field's input), empty when none.</summary>
    public static string typed => S.keyboardOwner == null ? S.typed : "";

    /// <summary>Characters were typed; they count in the next frame.</summary>
    public static void Type(string text) => S.nextTyped.Append(text);

    /// <summary>A key went down; it counts in the next frame.</summary>
    public static void PressKey(KeyCode key)
    {
        var s = S;
        s.nextDown[(int)key] = true;
        s.held[(int)key] = true;
    }

    public static void ReleaseKey(KeyCode key) => S.held[(int)key] = false;

    public static void SetPointer(Vector2 screenPosition, bool pressed)
    {
        var s = S;
        s.mousePosition = screenPosition;
        s.pointerPressed = pressed;
    }

    public static void SetScroll(float wheel) => S.scrollWheel = wheel;

    /// <summary>Called once at the start of a frame: keys pressed since the last frame become this frame's key-downs.</summary>
    internal static void BeginFrame()
    {
        var s = S;
        for (int i = 0; i < s.down.Length; i++)
        {
            s.down[i] = s.nextDown[i];
            s.nextDown[i] = false;
        }
        // No string is made in a frame in which nothing was typed.
        s.typed = s.nextTyped.Length == 0 ? "" : s.nextTyped.ToString();
        s.nextTyped.Clear();
    }

    public static void Reset()
    {
        var s = S;
        Array.Clear(s.down);
        Array.Clear(s.held);
        Array.Clear(s.nextDown);
        s.keyboardOwner = null;
        s.mousePosition = Vector2.Zero;
        s.pointerPressed = false;
        s.scrollWheel = 0;
        s.typed = "";
        s.nextTyped.Clear();
    }
}

/// <summary>The desktop's clipboard as text; the window backend connects it (headless: a clipboard of its own).</summary>
public static class Clipboard
{
    sealed class State
    {
        public Func<string?>? read;
        public Action<string>? write;
        public string? own;
    }

    static State S => ServiceRegistry.Current.GetOrCreate<State>();

    /// <summary>Set by the window backend.</summary>
    public static void Connect(Func<string?> read, Action<string> write)
    {
        S.read = read;
        S.write = write;
    }

    public static string? text
    {
        get => S.read is { } r ? r() : S.own;
        set
        {
            var s = S;
            if (s.write is { } w) w(value ?? "");
            else s.own = value;
        }
    }
}

/// <summary>The window's size in pixels; the backend updates it (headless: as set).</summary>
public static class Screen
{
    sealed class State
    {
        public int width = 540;
        public int height = 960;
        public float dpiScale = 1f;
        public Color backgroundColor = new(0.02f, 0.02f, 0.06f);
        public Action? resized;
    }

    static State S => ServiceRegistry.Current.GetOrCreate<State>();

    public static int width => S.width;
    public static int height => S.height;
    public static float dpiScale => S.dpiScale;
    /// <summary>What the window is cleared to before the UI is drawn.</summary>
    public static Color backgroundColor { get => S.backgroundColor; set => S.backgroundColor = value; }

    public static event Action? Resized
    {
        add => S.resized += value;
        remove => S.resized -= value;
    }

    public static void SetSize(int w, int h, float dpi = 1f)
    {
        var s = S;
        if (w == s.width && h == s.height && dpi == s.dpiScale) return;
        s.width = Math.Max(1, w);
        s.height = Math.Max(1, h);
        s.dpiScale = dpi;
        s.resized?.Invoke();
    }
}
