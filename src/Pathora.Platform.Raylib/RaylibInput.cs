using System.Numerics;
using Raylib_cs;

namespace Pathora.Platform.RaylibBackend;

/// <summary>Turns raylib's mouse, keyboard and window state into the engine's input and the scene's focus and pause calls.</summary>
sealed class RaylibInput
{
    static readonly (KeyboardKey rl, KeyCode key)[] s_keys = BuildKeyMap();
    bool _focused = true;
    bool _minimized;
    bool _covered;

    /// <summary>Whether the window is minimised or wholly covered: nothing it draws would be seen.</summary>
    public bool Unseen => _minimized || _covered;

    /// <summary>Whether the last <see cref="Poll"/> saw the window resized, focused, unfocused, minimised or restored.</summary>
    public bool WindowStateChanged { get; private set; }

    Vector2 _pointer;
    bool _down;
    readonly bool[] _queued = new bool[512];
    PointerButton? _button;
    readonly List<Delivered> _delivered = new();
    bool _motionTold;
    EventSystem? _queueFor;
    readonly List<Vector2> _secondary = new();
    Action<Vector2, bool>? _queue;

    /// <summary>
    /// Called before each frame's step; also reports a resize to <see cref="Screen"/>. Returns whether anything
    /// arrived: a key, a pointer move, press or release, a scroll, or a change of the window's state.
    /// </summary>
    public bool Poll(Scene scene)
    {
        WindowStateChanged = false;
        if (Raylib.IsWindowResized())
        {
            UpdateScreenSize();
            WindowStateChanged = true;
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            WindowStateChanged = true;
            Log.Info(focused ? "Window focus: back" : "Window focus: lost");
            if (!focused) scene.eventSystem.Cancel();
            scene.SendApplicationFocus(focused);
        }
        if (NativeClicks.fullyCovered != _covered)
        {
            // Nothing is drawn while covered; uncovered, the frame is drawn again at once.
            _covered = NativeClicks.fullyCovered;
            WindowStateChanged = true;
            Log.Info(_covered ? "Window covered: drawing paused" : "Window uncovered");
        }
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            WindowStateChanged = true;
            scene.SendApplicationPause(minimized);
        }
        bool arrived = WindowStateChanged;
        // A quick tap in a slow frame goes down and up between two polls: raylib's key state then shows the key up,
        // but its queue of presses still holds it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)_queued.Length) _queued[k] = true;
        foreach (var (rl, key) in s_keys)
        {
            bool queued = _queued[(int)rl];
            _queued[(int)rl] = false;
            if (Raylib.IsKeyPressed(rl) || queued)
            {
                Input.PressKey(key);
                if (!Raylib.IsKeyDown(rl)) Input.ReleaseKey(key);
                arrived = true;
            }
            else if (Raylib.IsKeyReleased(rl))
            {
                Input.ReleaseKey(key);
                arrived = true;
            }
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 32 || ch > 0x10FFFF || ch is >= 0xD800 and <= 0xDFFF) continue;
            Input.Type(char.ConvertFromUtf32(ch));
            arrived = true;
        }
        var scale = Screen.dpiScale;
        var m = Raylib.GetMousePosition() * scale;
        var pointer = new Vector2(m.X, m.Y);
        if (_button == null)
        {
            // The window is open by the first poll: its click hook can be set now.
            _button = new PointerButton(NativeClicks.Install());
            if (NativeClicks.Source is { } source) Log.Info("Mouse clicks come from the window system (" + source + ")");
            else Log.Info("Pointer motion is read once a frame");
        }
        NativeClicks.SetWindowMetrics(Raylib.GetScreenHeight(), scale);
        _delivered.Clear();
        // Once the hook hears moves, its place is the pointer's: raylib's may lag behind an event the hook has
        // already seen, and a sample back there would take the line back a cell.
        if (NativeClicks.Drain(_delivered) is { } latest)
        {
            pointer = latest;
            if (!_motionTold)
            {
                _motionTold = true;
                Log.Info("Pointer motion comes from the window system (" + NativeClicks.Source + ")");
            }
        }
        if (_queueFor != scene.eventSystem)
        {
            _queueFor = scene.eventSystem;
            _queue = _queueFor.QueuePointer;
        }
        arrived |= _button.Poll(_delivered, Raylib.IsMouseButtonDown(MouseButton.Left), pointer, _queue!);
        var down = _button.down;
        // The secondary button's presses: from the window system's hook when it delivers (a quick click leaves no
        // trace in raylib's state), else raylib's.
        _secondary.Clear();
        NativeClicks.DrainSecondary(_secondary);
        if (!_button.delivered && Raylib.IsMouseButtonPressed(MouseButton.Right)) _secondary.Add(pointer);
        foreach (var at in _secondary) _queueFor.QueueSecondaryPress(at);
        arrived |= _secondary.Count > 0;
        Input.SetPointer(pointer, down);
        var scroll = Raylib.GetMouseWheelMove();
        Input.SetScroll(scroll);
        arrived |= pointer != _pointer || down != _down || scroll != 0;
        _pointer = pointer;
        _down = down;
        return arrived;
    }

    public static void UpdateScreenSize()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Math.Max(1f, dpi.X));
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.Add((KeyboardKey.Space, KeyCode.Space));
        list.Add((KeyboardKey.Escape, KeyCode.Escape));
        list.Add((KeyboardKey.Enter, KeyCode.Return));
        list.Add((KeyboardKey.KpEnter, KeyCode.Return));
        list.Add((KeyboardKey.Backspace, KeyCode.Backspace));
        list.Add((KeyboardKey.Tab, KeyCode.Tab));
        list.Add((KeyboardKey.Delete, KeyCode.Delete));
        list.Add((KeyboardKey.Up, KeyCode.UpArrow));
        list.Add((KeyboardKey.Down, KeyCode.DownArrow));
        list.Add((KeyboardKey.Left, KeyCode.LeftArrow));
        list.Add((KeyboardKey.Right, KeyCode.RightArrow));
        list.Add((KeyboardKey.LeftShift, KeyCode.Shift));
        list.Add((KeyboardKey.RightShift, KeyCode.Shift));
        list.Add((KeyboardKey.LeftControl, KeyCode.Control));
        list.Add((KeyboardKey.RightControl, KeyCode.Control));
        return list.ToArray();
    }
}
