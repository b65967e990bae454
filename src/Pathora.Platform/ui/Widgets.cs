/*
 * Supplies the interactive UI controls and the callback list they report through. Pointer handlers
 * change a control's state: the button turns hover and press flags into a tint and raises its
 * click event, while the scroll view moves its content's anchored position. Dragging and gliding
 * are split in the scroll view: the drag handlers place the content, and LateUpdate measures the
 * resulting speed each frame, then uses it to carry the content on after release. Both phases
 * share the velocity and the previous content position, so LateUpdate must keep running during a
 * drag for a release to glide.
 */
namespace Pathora.Platform;

/// <summary>An ordered list of callbacks, run in order; an error ends only the callback that raised it.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Takes out the first equal entry only, so a callback added twice must be removed twice.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Iterating over a copy lets a callback add or remove listeners, which would otherwise
        // make the foreach throw. A listener removed during the run is still called this time; one
        // added is first called on the next Invoke.
        var snapshot = _listeners.ToArray();
        foreach (var a in snapshot)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error("Click handler failed: " + e);
            }
        }
    }
}

/// <summary>A clickable control: click on press and release over it; tints its graphic on hover and press.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerHoverHandler
{
    public readonly UiEvent onClick = new();
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    bool _hover;
    bool _pressed;

    public bool IsPressed => _pressed;
    public bool IsHovered => _hover;

    public override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Usable) return;
        _pressed = true;
        Refresh();
    }

    /// <summary>
    /// Not gated by Usable, so a button that becomes unusable while held still drops its pressed
    /// state.
    /// </summary>
    public void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        Refresh();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Usable) return;
        onClick.Invoke();
    }

    public void OnHoverEnter(PointerEventData e)
    {
        _hover = true;
        Refresh();
    }

    public void OnHoverExit(PointerEventData e)
    {
        _hover = false;
        Refresh();
    }

    /// <summary>
    /// Clears both flags so that the button does not come back drawn as hovered or pressed when
    /// enabled again.
    /// </summary>
    public override void OnDisable()
    {
        _hover = false;
        _pressed = false;
        Refresh();
    }

    /// <summary>
    /// Walks from this object up through its parents; one non-interactable CanvasGroup anywhere on
    /// that path blocks presses and clicks.
    /// </summary>
    bool Usable
    {
        get
        {
            if (!interactable || !isActiveAndEnabled) return false;
            for (var o = gameObject; o != null; o = o.parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null && !g.interactable) return false;
            }
            return true;
        }
    }

    /// <summary>The tint to multiply onto the target graphic's own colour when drawn.</summary>
    public Color CurrentTint => !interactable ? disabledColor : _pressed ? pressedColor : _hover ? highlightedColor : normalColor;

    void Refresh()
    {
        if (targetGraphic != null) targetGraphic.tint = CurrentTint;
    }
}

public enum MovementType { Unrestricted, Clamped }

/// <summary>
/// A scroll view: dragging moves the content; after release it glides with its velocity and decelerates.
/// Velocity is in canvas units per second.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Unrestricted;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second: at 0.135, a glide of 100 units per second is
    /// down to 13.5 a second later.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 20f;
    public Vector2 velocity;
    bool _dragging;
    /// <summary>
    /// Despite its name, holds the result of LocalPointer: a position in the space of the content's
    /// parent.
    /// </summary>
    Vector2 _pointerStartWorld;
    Vector2 _contentStart;
    Vector2 _prevContentPos;

    public readonly UiEvent onBeginDrag = new();
    public readonly UiEvent onEndDrag = new();

    public bool IsDragging => _dragging;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        _dragging = true;
        velocity = Vector2.Zero;
        _pointerStartWorld = LocalPointer(e);
        _contentStart = content.anchoredPosition;
        _prevContentPos = content.anchoredPosition;
        onBeginDrag.Invoke();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        var delta = LocalPointer(e) - _pointerStartWorld;
        // Measured from the drag's start rather than added up per event, so clamping loses
        // nothing: content held at 0 while the pointer goes 50 too far moves again only once the
        // pointer has come back those 50.
        var pos = _contentStart + delta;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        if (movementType == MovementType.Clamped) pos = Clamp(pos);
        content.anchoredPosition = pos;
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        onEndDrag.Invoke();
    }

    public void OnScroll(PointerEventData e, float amount)
    {
        if (content == null) return;
        var d = new Vector2(horizontal && !vertical ? -amount : 0, vertical ? amount : 0) * scrollSensitivity;
        content.anchoredPosition += d;
    }

    Vector2 LocalPointer(PointerEventData e)
    {
        // Pointer in the parent space of the content, so a drag of N units moves the content N units.
        var space = content?.parent ?? transform;
        return space.ScreenToLocal(e.position);
    }

    public override void LateUpdate()
    {
        if (content == null) return;
        var dt = scene.unscaledDeltaTime;
        // Must precede the division by dt below.
        if (dt <= 0) return;
        if (_dragging)
        {
            var newVelocity = (content.anchoredPosition - _prevContentPos) / dt;
            // Smooths out jitter: a 0.02 s frame moves the velocity 20% towards the new reading,
            // and frames of 0.1 s or more replace it. Holding the pointer still before release
            // lets the velocity fade.
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        else if (inertia && velocity != Vector2.Zero)
        {
            // Raising the rate to the power dt makes the slowdown independent of frame rate.
            velocity *= MathF.Pow(decelerationRate, dt);
            // Exponential decay only creeps towards zero, so below 1 unit per second the glide is
            // ended.
            if (velocity.Length() < 1) velocity = Vector2.Zero;
            var pos = content.anchoredPosition + velocity * dt;
            if (!horizontal) { pos.X = content.anchoredPosition.X; velocity.X = 0; }
            if (!vertical) { pos.Y = content.anchoredPosition.Y; velocity.Y = 0; }
            if (movementType == MovementType.Clamped)
            {
                var c = Clamp(pos);
                // Clamp returns an in-range position unchanged, so a difference means a limit was
                // hit; the glide then stops on both axes.
                if (c != pos) velocity = Vector2.Zero;
                pos = c;
            }
            content.anchoredPosition = pos;
        }
        else if (!inertia)
        {
            velocity = Vector2.Zero;
        }
        // Updated while gliding and resting too, so the next drag reading covers only movement
        // since this frame.
        _prevContentPos = content.anchoredPosition;
    }

    Vector2 Clamp(Vector2 pos)
    {
        if (content == null) return pos;
        var view = (viewport ?? transform).rect.size;
        var size = content.rect.size;
        // A 300-wide view over 1000-wide content allows X from -700 to 0. Content smaller than the
        // view gives 0 here, which pins it at 0 and keeps the lower bound from exceeding the
        // upper.
        var minX = Math.Min(0, view.X - size.X);
        var minY = Math.Min(0, view.Y - size.Y);
        return new Vector2(Math.Clamp(pos.X, minX, 0), Math.Clamp(pos.Y, minY, 0));
    }

    /// <summary>0 shows the left end of the content, 1 the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            // With 1000-wide content in a 300-wide view the range is 700, so X = -350 reads as
            // 0.5. The result can leave 0 to 1 when the content lies beyond its ends.
            var range = content.rect.width - (viewport ?? transform).rect.width;
            return range <= 0 ? 0 : -content.anchoredPosition.X / range;
        }
        set
        {
            if (content == null) return;
            var range = content.rect.width - (viewport ?? transform).rect.width;
            content.anchoredPosition = new Vector2(range <= 0 ? 0 : -value * range, content.anchoredPosition.Y);
        }
    }
}
