/// <summary>The ease every pop-in uses: a quarter sine from 0 to 1 over d seconds.</summary>
public static class UiEase
{
    /// <summary>
    /// A duration of zero or less counts as finished, which avoids dividing by zero. Halfway
    /// through, the value is sin(45°), about 0.71, so the movement starts fast and settles slowly.
    /// </summary>
    public static float Sine(float t, float d) => d <= 0 ? 1f : MathF.Sin(t / d * MathF.PI / 2f);

    /// <summary>The "sine of the plain ratio, then scaled" curve of the logo fade and the line masks; reaches 1 at about 0.69 d.</summary>
    public static float ScaledSineOfRatio(float t, float d) => Math.Clamp(MathF.Sin(t / d) * 0.5f * MathF.PI, 0f, 1f);
}

/// <summary>One element that pops in (0, 1.3, 1) and shrinks away (1, 0).</summary>
public class AppearScaleUI : Component
{
    public RectTransform? rect;
    /// <summary>
    /// When false, enabling the element does not pop it in, and another script has to start
    /// AppearScale.
    /// </summary>
    public bool defaultAppear = true;
    public float pauseBeforeActivate;
    public bool startSizeZero = true;
    public bool appeared;
    /// <summary>
    /// False from the start of a pop-in until it ends; HideScale waits on it so that the two never
    /// write the scale in turns.
    /// </summary>
    public bool canHide = true;
    public float appearDuration = 0.3f;

    RectTransform Rect => rect ??= rectTransform;
    int _finishes;

    public override void Awake()
    {
        rect = rectTransform;
        if (startSizeZero) SetScale(0);
    }

    public override void OnEnable()
    {
        if (defaultAppear) StartCoroutine(AppearScale());
    }

    public override void OnDisable() => SetScale(0);

    void SetScale(float s) => Rect.localScale = new Vector3(s, s, s);

    public IEnumerator<Wait> AppearScale()
    {
        appeared = true;
        canHide = false;
        var finishes = _finishes;
        yield return Wait.Seconds(pauseBeforeActivate);
        if (Motion.Reduced)
        {
            SetScale(1);
            yield return Wait.For(StartCoroutine(Motion.FadeIn(gameObject)));
            canHide = true;
            yield break;
        }
        var d = appearDuration;
        for (float t = 0; t < d && finishes == _finishes; t += Time.deltaTime)
        {
            SetScale(1.3f * UiEase.Sine(t, d));
            yield return Wait.NextFrame;
        }
        for (float t = 0; t < d && finishes == _finishes; t += Time.deltaTime)
        {
            SetScale(1.3f + (1f - 1.3f) * UiEase.Sine(t, d));
            yield return Wait.NextFrame;
        }
        if (finishes != _finishes) yield break; // finished at once meanwhile
        SetScale(1);
        canHide = true;
    }

    /// <summary>Every pop-in of a screen (its buttons, its back button) at its place now.</summary>
    public static void FinishAllIn(GameObject screen)
    {
        foreach (var a in screen.GetComponentsInChildren<AppearScaleUI>()) a.FinishAppear();
    }

    /// <summary>Stands at its place now: a pop-in under way or still to come ends at full size.</summary>
    public void FinishAppear()
    {
        _finishes++;
        appeared = true;
        canHide = true;
        SetScale(1);
    }

    public IEnumerator<Wait> HideScale(float durTime = 0.2f, bool waitForPause = true)
    {
        while (!canHide) yield return Wait.NextFrame;
        appeared = false;
        if (waitForPause) yield return Wait.Seconds(pauseBeforeActivate);
        var d = durTime;
        if (d <= 0)
        {
            SetScale(0);
            yield break;
        }
        if (Motion.Reduced)
        {
            yield return Wait.For(StartCoroutine(Motion.FadeOut(gameObject)));
            SetScale(0);
            yield break;
        }
        for (float t = 0; t < d; t += Time.deltaTime)
        {
            SetScale(1f - UiEase.Sine(t, d));
            yield return Wait.NextFrame;
        }
        SetScale(0);
    }
}

/// <summary>The level choice: three pages of 30 buttons pop in row by row, in step.</summary>
public class ChooseLevelAnimation : Component
{
    public AppearScaleUI[] firstButtons = [];
    public AppearScaleUI[] secondButtons = [];
    public AppearScaleUI[] thirdButtons = [];
    Entrance? _entrance;

    public override void OnEnable()
    {
        _entrance ??= new Entrance(this, Finish);
        _entrance.Begin(
            StartCoroutine(AppearButtons(firstButtons)),
            StartCoroutine(AppearButtons(secondButtons)),
            StartCoroutine(AppearButtons(thirdButtons)));
    }

    public override void OnDisable() => _entrance?.Cancel();

    void Finish() => AppearScaleUI.FinishAllIn(gameObject);

    public IEnumerator<Wait> AppearButtons(AppearScaleUI[] buttons)
    {
        for (int r = 0; r < 6; r++)
        {
            for (int c = 0; c < 5; c++)
            {
                var i = r * 5 + c;
                if (i < buttons.Length && buttons[i].isActiveAndEnabled) buttons[i].StartCoroutine(buttons[i].AppearScale());
            }
            yield return Wait.Seconds(0.1f);
        }
        _entrance?.Ended();
    }
}

/// <summary>The difficulty choice: buttons pop in one after another while masks reveal the connecting lines.</summary>
public class LevelButtonDificultyAnimation : Component
{
    public AppearScaleUI[] dificultyButtons = [];
    public RectTransform[] linesMask = [];
    public Vector2[] startLineMaskWidthAndHeight = [new(40, 0), new(0, 40), new(40, 0), new(0, 40), new(40, 0)];
    public List<Vector2> greenLineSizeDelta = [new(40, 0), new(40, 146), new(300, 146), new(300, 230)];
    public List<Vector2> yellowLineSizeDelta = [new(0, 40), new(420, 40)];
    public List<Vector2> orangeLineSizeDelta = [new(40, 0), new(40, 181), new(565, 181), new(565, 335)];
    public List<Vector2> redLineSizeDelta = [new(0, 40), new(420, 40)];
    public List<Vector2> pinkLineSizeDelta = [new(40, 0), new(40, 180), new(300, 180), new(300, 300)];
    public List<List<Vector2>> allPoints = new();
    public float speed = 0.9f;
    Entrance? _entrance;

    public override void Awake()
    {
        // The order ties each path to the mask of the same index and to its timing in
        // SegmentDuration.
        allPoints = [greenLineSizeDelta, yellowLineSizeDelta, orangeLineSizeDelta, redLineSizeDelta, pinkLineSizeDelta];
        ResetMasks();
    }

    public override void OnEnable()
    {
        _entrance ??= new Entrance(this, Finish);
        _entrance.Begin(StartCoroutine(AppearButtonsRoutine()), StartCoroutine(EnableLineRoutine()));
    }

    public override void OnDisable()
    {
        _entrance?.Cancel();
        ResetMasks();
    }

    void Finish()
    {
        AppearScaleUI.FinishAllIn(gameObject);
        for (int j = 0; j < allPoints.Count && j < linesMask.Length; j++) linesMask[j].sizeDelta = allPoints[j][^1];
    }


    void ResetMasks()
    {
        for (int i = 0; i < linesMask.Length && i < startLineMaskWidthAndHeight.Length; i++)
            linesMask[i].sizeDelta = startLineMaskWidthAndHeight[i];
    }

    IEnumerator<Wait> AppearButtonsRoutine()
    {
        var s = speed;
        for (int i = 0; i < dificultyButtons.Length; i++)
        {
            var b = dificultyButtons[i];
            if (i == 3)
            {
                yield return Wait.Seconds(0.07f * s);
                yield return Wait.Seconds(0.15f * s);
            }
            else if (i > 3)
            {
                yield return Wait.Seconds(0.15f * s);
            }
            if (b.isActiveAndEnabled) b.StartCoroutine(b.AppearScale());
            yield return Wait.Seconds(0.3f * s);
        }
        _entrance?.Ended();
    }

    /// <summary>Segment length of line j: the straight ones take longer than the bent ones.</summary>
    public float SegmentDuration(int j) => (j % 2 == 1 ? 0.4f : 0.13333334f + (j == 2 ? 0.05f : 0f)) * speed;

    IEnumerator<Wait> EnableLineRoutine()
    {
        for (int j = 0; j < allPoints.Count && j < linesMask.Length; j++)
        {
            var d = SegmentDuration(j);
            var path = allPoints[j];
            for (int k = 0; k + 1 < path.Count; k++)
            {
                var a = path[k];
                var b = path[k + 1];
                float t = 0;
                while (t < d)
                {
                    t += Time.deltaTime;
                    linesMask[j].sizeDelta = a + (b - a) * UiEase.ScaledSineOfRatio(t, d);
                    yield return Wait.NextFrame;
                }
            }
        }
        _entrance?.Ended();
    }
}

/// <summary>
/// A screen's entrance that the player may cut short: while it runs, a press or a key ends it at once (its routines
/// stopped, everything at its place) ahead of the press's hit test, so the press acts on what it lands on.
/// A player who waits sees the whole entrance.
/// </summary>
public sealed class Entrance
{
    readonly Component _owner;
    readonly Action _finish;
    Routine?[] _routines = [];
    int _playing;
    EventSystem? _events;

    public Entrance(Component owner, Action finish)
    {
        _owner = owner;
        _finish = finish;
    }

    /// <summary>True from Begin until the entrance has played out, been cut short or been cancelled.</summary>
    public bool running => _events != null;

    /// <summary>Starts listening; each of the entrance's routines calls <see cref="Ended"/> when it has played out.</summary>
    public void Begin(params Routine?[] routines)
    {
        Cancel();
        _routines = routines;
        _playing = routines.Length;
        _events = _owner.gameObject.scene.eventSystem;
        _events.playerActing += Cut;
    }

    /// <summary>One of the entrance's routines played out by itself; with the last, the entrance is over.</summary>
    public void Ended()
    {
        if (--_playing <= 0) Cancel();
    }

    /// <summary>Stops listening (the screen closed, or the entrance is over).</summary>
    public void Cancel()
    {
        if (_events != null) _events.playerActing -= Cut;
        _events = null;
        _routines = [];
    }

    /// <summary>Ends the entrance now: its routines stop and everything stands at its place.</summary>
    public void Cut()
    {
        if (!running) return;
        foreach (var r in _routines) _owner.StopCoroutine(r);
        Cancel();
        _finish();
    }
}

/// <summary>Every popup bounces in (0, 1.1, 0.9, 1) with its sound.</summary>
public class ShowPopup : Component
{
    public float timeBeforeActivate;

    public override void OnEnable() => StartCoroutine(VisualShowPopup());

    void SetScale(float s) => transform.localScale = new Vector3(s, s, s);

    IEnumerator<Wait> VisualShowPopup()
    {
        SetScale(0);
        yield return Wait.Seconds(timeBeforeActivate);
        SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.CompleteLevelOpenPopup);
        if (Motion.Reduced)
        {
            SetScale(1);
            yield return Wait.For(StartCoroutine(Motion.FadeIn(gameObject)));
            Shown("faded in");
            yield break;
        }
        const float d = 0.15f;
        for (float t = 0; t < d; t += Time.deltaTime)
        {
            SetScale(1.1f * UiEase.Sine(t, d));
            yield return Wait.NextFrame;
        }
        for (float t = 0; t < d; t += Time.deltaTime)
        {
            SetScale(1.1f + (0.9f - 1.1f) * UiEase.Sine(t, d));
            yield return Wait.NextFrame;
        }
        for (float t = 0; t < d; t += Time.deltaTime)
        {
            SetScale(0.9f + (1f - 0.9f) * UiEase.Sine(t, d));
            yield return Wait.NextFrame;
        }
        SetScale(1);
        Shown("bounced in");
    }

    // The popup stands still and takes clicks from here on; how it came says whether motion was reduced.
    void Shown(string how) => Pathora.Platform.Log.Debug("Popup shown: " + (gameObject.parent ?? gameObject).name + ", " + how);
}
