/// <summary>
/// A slider of whole steps (0 to 100 for the volumes): a press or a drag on its track sets the value, and with the
/// keyboard focus on it Left and Right move it a step of ten. The knob and the filled part of the track follow.
/// </summary>
public sealed class ValueSlider : Component, IPointerDownHandler, IDragHandler
{
    public const int KeyStep = 10;
    public int min, max = 100;
    public Image? fill;
    public RectTransform? knob;
    /// <summary>Called with each new value (the store and the mixer take it).</summary>
    public Action<int>? changed;
    int _value;

    public int value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, min, max);
            if (v == _value && _placed) return;
            _value = v;
            Place();
            if (_placed) changed?.Invoke(v);
            _placed = true;
        }
    }

    bool _placed;

    /// <summary>Shows a value without telling anyone (the stored one, when the popup opens).</summary>
    public void Show(int v)
    {
        _value = Math.Clamp(v, min, max);
        _placed = true;
        Place();
    }

    float Share => max > min ? (_value - min) / (float)(max - min) : 0;

    void Place()
    {
        var width = rectTransform.sizeDelta.X;
        if (fill != null)
        {
            var r = fill.rectTransform;
            r.sizeDelta = new Vector2(width * Share, r.sizeDelta.Y);
            r.anchoredPosition = new Vector2(-width / 2 + width * Share / 2, r.anchoredPosition.Y);
        }
        if (knob != null) knob.anchoredPosition = new Vector2(-width / 2 + width * Share, knob.anchoredPosition.Y);
    }

    public void OnPointerDown(PointerEventData e) => SetFrom(e);
    public void OnDrag(PointerEventData e) => SetFrom(e);

    void SetFrom(PointerEventData e)
    {
        var local = rectTransform.ScreenToLocal(e.position);
        var width = rectTransform.sizeDelta.X;
        if (width <= 0) return;
        var share = Math.Clamp((local.X + width / 2) / width, 0, 1);
        value = (int)MathF.Round(min + share * (max - min));
    }

    /// <summary>A step with the keyboard; the focus stays on the slider.</summary>
    public void Step(int direction) => value = _value + direction * KeyStep;
}
