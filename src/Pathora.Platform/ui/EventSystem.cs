using System.Numerics;

namespace Pathora.Platform;

public sealed class PointerEventData
{
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>
    /// Where the pointer was when its drag began: the point of its way at which it had come the drag threshold
    /// from the press (between two samples when it got there within one frame).
    /// </summary>
    public Vector2 dragStartPosition;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public GameObject? rawPointerPress;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Position in the root canvas's space (canvas units, y up).</summary>
    public Vector2 worldPosition;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Touch semantics: sent when a pressed pointer comes onto the object (and on press itself).</summary>
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
/// <summary>Touch semantics: sent when a pressed pointer leaves the object, or is released over it.</summary>
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Mouse hover, pressed or not: for highlight feedback only.</summary>
public interface IPointerHoverHandler : IEventHandler
{
    void OnHoverEnter(PointerEventData e);
    void OnHoverExit(PointerEventData e);
}
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e, float amount); }
/// <summary>A press of the secondary button (the right one of a mouse) on the object.</summary>
public interface IPointerSecondaryHandler : IEventHandler { void OnSecondaryPress(PointerEventData e); }

/// <summary>
/// Turns pointer samples into UI events. The top-most hit graphic (later canvases, later siblings and children on top)
/// receives them, bubbling up to the first ancestor that handles the event.
/// Grid cells see enter events only while the pointer is pressed, as on a touch screen; hover is a separate channel.
/// </summary>
public sealed class EventSystem
{
    readonly Scene _scene;
    readonly Queue<(Vector2 pos, bool pressed)> _samples = new();
    readonly Queue<Vector2> _secondary = new();
    readonly PointerEventData _data = new();
    readonly List<Canvas> _canvases = new();
    bool _wasPressed;
    bool _hadSample;
    Vector2 _lastPos;
    GameObject? _hover;
    GameObject? _clickTarget;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float dragThreshold = 10f;
    /// <summary>Spacing of the points tested along a pressed pointer's way between two samples.</summary>
    const float SubStep = 16f;
    const int MaxSubSteps = 96;
    public GameObject? currentHit { get; private set; }
    public PointerEventData pointer => _data;

    int _dispatchDepth;

    /// <summary>True while pointer events are being sent.</summary>
    public bool isDispatching => _dispatchDepth > 0;

    /// <summary>
    /// Raised once the pointer samples of a frame (or one sample handled directly) have been dispatched: the safe point
    /// for changes that must not happen while handlers further up the stack still walk the objects they affect.
    /// </summary>
    public event Action? dispatchReturned;

    /// <summary>
    /// Raised when the player acts, before the act is handled: ahead of a fresh press's hit test, and ahead of a
    /// frame's key-downs being read. A screen still making its entrance ends it here, so the act lands on the screen as
    /// it will stand.
    /// </summary>
    public event Action? playerActing;

    void RaisePlayerActing()
    {
        try
        {
            playerActing?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Before the player's input: " + e);
        }
    }

    internal EventSystem(Scene scene) => _scene = scene;

    /// <summary>Queues a pointer sample; all queued samples are handled, in order, in the next frame.</summary>
    public void QueuePointer(Vector2 screenPosition, bool pressed) => _samples.Enqueue((screenPosition, pressed));

    /// <summary>Queues a press of the secondary button; handled in the next frame, after the main button's samples.</summary>
    public void QueueSecondaryPress(Vector2 screenPosition) => _secondary.Enqueue(screenPosition);

    internal void Process()
    {
        _dispatchDepth++;
        try
        {
            if (Input.anyKeyDown) RaisePlayerActing();
            if (_samples.Count == 0) Handle(Input.mousePosition, Input.pointerPressed);
            while (_samples.Count > 0)
            {
                var (pos, pressed) = _samples.Dequeue();
                Input.SetPointer(pos, pressed);
                Handle(pos, pressed);
            }
            while (_secondary.Count > 0) Secondary(_secondary.Dequeue());
        }
        finally
        {
            _dispatchDepth--;
            if (_dispatchDepth == 0) RaiseDispatchReturned();
        }
    }

    void RaiseDispatchReturned()
    {
        try
        {
            dispatchReturned?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("After pointer dispatch: " + e);
        }
    }

    /// <summary>Handles one sample now (tests and tools; the frame loop uses the queue).</summary>
    public void Handle(Vector2 pos, bool pressed)
    {
        _dispatchDepth++;
        try
        {
            HandleSample(pos, pressed);
        }
        finally
        {
            _dispatchDepth--;
            if (_dispatchDepth == 0) RaiseDispatchReturned();
        }
    }

    void Secondary(Vector2 pos)
    {
        RaisePlayerActing();
        var d = _data;
        d.position = pos;
        d.worldPosition = ScreenToWorld(pos);
        if (Find<IPointerSecondaryHandler>(Raycast(pos)) is { } target)
            Send<IPointerSecondaryHandler>(target, static (h, e) => h.OnSecondaryPress(e));
    }

    void HandleSample(Vector2 pos, bool pressed)
    {
        if (_hadSample && pos == _lastPos && pressed == _wasPressed && !pressed) return; // idle mouse: nothing to do
        var d = _data;
        d.delta = _hadSample ? pos - _lastPos : Vector2.Zero;
        d.position = pos;
        d.worldPosition = ScreenToWorld(pos);
        if (pressed && !_wasPressed) RaisePlayerActing();
        var hit = Raycast(pos);
        currentHit = hit;

        var hover = Find<IPointerHoverHandler>(hit);
        if (hover != _hover)
        {
            if (_hover != null && _hover.IsAlive) Send<IPointerHoverHandler>(_hover, static (h, e) => h.OnHoverExit(e));
            _hover = hover;
            if (hover != null) Send<IPointerHoverHandler>(hover, static (h, e) => h.OnHoverEnter(e));
        }

        if (pressed && !_wasPressed)
        {
            MoveEnter(hit);
            d.pressPosition = pos;
            d.rawPointerPress = hit;
            d.eligibleForClick = true;
            d.dragging = false;
            var down = Find<IPointerDownHandler>(hit);
            _clickTarget = Find<IPointerClickHandler>(hit);
            d.pointerPress = down ?? _clickTarget;
            if (down != null) Send<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
            d.pointerDrag = Find<IDragHandler>(hit) ?? Find<IBeginDragHandler>(hit);
        }
        else if (pressed)
        {
            // A mouse reports once a frame: a quick drag can jump over a cell. Walk the way in small steps so every
            // cell crossed is entered, in order, as a finger sliding over a touch screen would.
            var travel = Vector2.Distance(_lastPos, pos);
            if (travel > SubStep * 1.5f)
            {
                int steps = Math.Min(MaxSubSteps, (int)(travel / SubStep));
                for (int i = 1; i < steps; i++)
                {
                    var p = Vector2.Lerp(_lastPos, pos, i / (float)steps);
                    d.position = p;
                    d.worldPosition = ScreenToWorld(p);
                    MoveEnter(Raycast(p));
                }
                d.position = pos;
                d.worldPosition = ScreenToWorld(pos);
            }
            MoveEnter(hit);
            var threshold = dragThreshold * Screen.dpiScale;
            if (d.pointerDrag != null && !d.dragging && Vector2.Distance(pos, d.pressPosition) >= threshold)
            {
                d.dragging = true;
                d.dragStartPosition = Crossing(_lastPos, pos, d.pressPosition, threshold);
                Send<IBeginDragHandler>(d.pointerDrag, static (h, e) => h.OnBeginDrag(e));
                if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
                {
                    // A drag that starts on a button inside a scroll view scrolls instead of clicking.
                    Send<IPointerUpHandler>(d.pointerPress, static (h, e) => h.OnPointerUp(e));
                    d.pointerPress = null;
                    d.eligibleForClick = false;
                }
            }
            if (d.dragging && d.pointerDrag != null && d.delta != Vector2.Zero)
                Send<IDragHandler>(d.pointerDrag, static (h, e) => h.OnDrag(e));
        }
        else if (_wasPressed)
        {
            if (d.pointerPress != null)
            {
                var press = d.pointerPress;
                Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
                if (d.eligibleForClick && _clickTarget != null && Find<IPointerClickHandler>(hit) == _clickTarget)
                    Send<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
            }
            if (d.dragging && d.pointerDrag != null) Send<IEndDragHandler>(d.pointerDrag, static (h, e) => h.OnEndDrag(e));
            d.pointerPress = null;
            d.pointerDrag = null;
            d.dragging = false;
            d.eligibleForClick = false;
            _clickTarget = null;
            MoveEnter(null);
        }

        _wasPressed = pressed;
        _lastPos = pos;
        _hadSample = true;
    }

    /// <summary>The first point from a to b at distance r from c (a lies within r of c, b does not).</summary>
    static Vector2 Crossing(Vector2 a, Vector2 b, Vector2 c, float r)
    {
        var d = b - a;
        var f = a - c;
        float dd = Vector2.Dot(d, d), fd = Vector2.Dot(f, d), ff = Vector2.Dot(f, f) - r * r;
        if (dd <= 0 || ff > 0) return b;
        var t = (-fd + MathF.Sqrt(Math.Max(0, fd * fd - dd * ff))) / dd;
        return a + d * Math.Clamp(t, 0, 1);
    }

    /// <summary>Forgets the pressed state, as when the window loses focus mid-drag.</summary>
    public void Cancel()
    {
        if (_wasPressed) Handle(_lastPos, false);
    }

    void MoveEnter(GameObject? hit)
    {
        var target = Find<IPointerEnterHandler>(hit) ?? Find<IPointerExitHandler>(hit);
        var d = _data;
        if (target == d.pointerEnter) return;
        if (d.pointerEnter != null && d.pointerEnter.IsAlive) Send<IPointerExitHandler>(d.pointerEnter, static (h, e) => h.OnPointerExit(e));
        d.pointerEnter = target;
        if (target != null) Send<IPointerEnterHandler>(target, static (h, e) => h.OnPointerEnter(e));
    }

    /// <summary>The first object from hit upward with an active handler of type T.</summary>
    static GameObject? Find<T>(GameObject? hit) where T : class
    {
        for (var o = hit; o != null; o = o.parent)
        {
            var cs = o.components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is T && cs[i].isActiveAndEnabled) return o;
        }
        return null;
    }

    void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        var cs = target.components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not T h || !cs[i].isActiveAndEnabled) continue;
            try
            {
                call(h, _data);
            }
            catch (Exception e)
            {
                Log.Error("Pointer handler of " + cs[i] + " failed: " + e);
            }
        }
    }

    // ----- hit testing -----

    /// <summary>Screen pixels to root canvas units, by the scale of the top-most canvas.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float scale = 1f;
        int order = int.MinValue;
        foreach (var r in _scene.roots)
        {
            var c = r.activeInHierarchy ? r.GetComponent<Canvas>() : null;
            if (c != null && c.sortingOrder >= order)
            {
                order = c.sortingOrder;
                scale = c.scaleFactor;
            }
        }
        return new Vector2(screen.X - Screen.width * 0.5f, Screen.height * 0.5f - screen.Y) / scale;
    }

    /// <summary>The top-most hit-testable graphic under the screen position, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        _canvases.Clear();
        foreach (var r in _scene.roots)
        {
            if (!r.activeInHierarchy) continue;
            var c = r.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) _canvases.Add(c);
        }
        // Stable: equal sort orders keep scene order, and the last drawn is hit first.
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            int best = i;
            for (int j = i - 1; j >= 0; j--)
                if (_canvases[j].sortingOrder > _canvases[best].sortingOrder) best = j;
            if (best != i) (_canvases[i], _canvases[best]) = (_canvases[best], _canvases[i]);
        }
        var p = new Vector2(screen.X, screen.Y);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            var root = canvas.gameObject;
            var m = CanvasRootMatrix(canvas);
            var hit = HitTest(root, m, p, true, default);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Canvas units of the root to screen pixels (y down), centred on the window.</summary>
    public static Matrix3x2 CanvasRootMatrix(Canvas canvas)
    {
        var s = canvas.scaleFactor;
        return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f);
    }

    static GameObject? HitTest(GameObject o, Matrix3x2 parentToScreen, Vector2 p, bool isRoot, Rect parentRect)
    {
        if (!o.activeInHierarchy) return null;
        if (o.children.Count == 0 && !HasHitTarget(o)) return null; // most leaves: pooled particles, decorations
        o.transform.Place(isRoot, parentRect, parentToScreen, out var rect, out var m);
        var cg = o.GetComponent<CanvasGroup>();
        if (cg != null && cg.isActiveAndEnabled && !cg.blocksRaycasts) return null;
        bool inside = Contains(rect, m, p);
        var mask = o.GetComponent<Mask>();
        if (mask != null && mask.isActiveAndEnabled && !inside) return null;
        for (int i = o.children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(o.children[i], m, p, false, rect);
            if (hit != null) return hit;
        }
        if (!inside) return null;
        var cs = o.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Graphic g && g.raycastTarget && g.isActiveAndEnabled) return o;
        return null;
    }

    static bool HasHitTarget(GameObject o)
    {
        var cs = o.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Graphic g && g.raycastTarget && g.isActiveAndEnabled) return true;
        return false;
    }

    static bool Contains(in Rect rect, Matrix3x2 localToScreen, Vector2 p)
    {
        if (!Matrix3x2.Invert(localToScreen, out var inv)) return false;
        return rect.Contains(Vector2.Transform(p, inv));
    }
}
