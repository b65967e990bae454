using Pellaro.Services.Audio;
using static UiKit;

namespace Services.Ads;

/// <summary>
/// Draws the house network's ads over the whole window in the game's look: the advertised game's icon and name,
/// a button to its store page, a close button once the ad may be closed (Escape too) and, for a rewarded video,
/// a countdown ring. While it shows, the game under it gets no pointer or key input and the music is ducked.
/// </summary>
public sealed class AdOverlay : Component, IHouseAdPresenter, ISaysInLanguage
{
    public const int SortingOrder = 100;
    /// <summary>The music's share of its volume while an ad shows.</summary>
    public const float MusicDuck = 0.3f;
    static readonly SoundSettings.SoundMixerGroup[] s_musicGroups = [SoundSettings.SoundMixerGroup.Back, SoundSettings.SoundMixerGroup.Music];
    // Countdown texts made before the ad runs, so the running ad builds no strings.
    static readonly string[] s_seconds = MakeTexts(i => i);

    public GameObject? screen;
    public const int RingBeads = 30;
    public Image? dim, panel, icon, ringBack, closeCircle, closeIcon;
    public Image[] beads = [];
    public StyledLabel? caption, gameName, countdown, ringSeconds, rewardNote, closeKey;
    public Button? storeButton;
    public GameObject? closeButton, ringHolder;

    HouseAdSession? _session;
    int _shownSeconds = -1;
    int _litBeads = -1;
    int _releaseKeyboardAfter = -1;
    string[] _closeIn = [];
    GameTexts? _closeInTexts;
    readonly float[] _musicDb = new float[s_musicGroups.Length];
    // One group per other canvas: the ad covers the window, so what lies under it is not drawn meanwhile.
    readonly List<CanvasGroup> _covered = new();
    bool _ducked;

    public HouseAdSession? session => _session;
    public bool isShowing => _session != null;

    static readonly Color Accent = new(0.15f, 0.62f, 0.85f);

    /// <summary>A white ring, tinted by its image: the countdown's track and its filling part.</summary>
    public static Sprite Ring { get; } = new("adCountdownRing", 192, 192, () => RingPixels(192, 0.74f, 0.97f));
    static Sprite Dot { get; } = new("adCountdownBead", 32, 32, () => RingPixels(32, -1f, 0.9f));

    static byte[] RingPixels(int size, float inner, float outer)
    {
        var px = new byte[size * size * 4];
        var half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half)) / half;
                // One pixel of soft edge on both sides.
                var edge = 1f / half;
                var a = Math.Clamp((d - inner) / edge + 0.5f, 0, 1) * Math.Clamp((outer - d) / edge + 0.5f, 0, 1);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        return px;
    }

    static string[] MakeTexts(Func<string, string> text)
    {
        var texts = new string[(int)HouseAdSession.RewardedDuration + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = text(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return texts;
    }

    /// <summary>The texts that depend on the language, read again when it has changed since the last ad.</summary>
    public void SayInLanguage()
    {
        var texts = PlayerLanguage.Texts;
        if (texts == _closeInTexts) return;
        _closeInTexts = texts;
        _closeIn = MakeTexts(s => texts.Format("ad.closeIn", ("seconds", s)));
        if (rewardNote != null) rewardNote.text = texts.Plural("ad.rewardNote", AdsCaller.HINTS_FOR_VIDEO);
    }

    /// <summary>Builds the overlay as a canvas of its own above the popups; hidden until an ad shows.</summary>
    public static AdOverlay Build(Scene scene, CanvasScaler mainScaler)
    {
        var root = new GameObject(scene, "AdOverlay");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = mainScaler.referenceResolution;
        scaler.matchWidthOrHeight = mainScaler.matchWidthOrHeight;
        root.AddComponent<FollowScaler>().source = mainScaler;
        var o = root.AddComponent<AdOverlay>();

        var screen = Stretch(root, "Screen");
        o.screen = screen;
        o.dim = screen.AddComponent<Image>();
        o.dim.raycastTarget = true; // the game below gets no pointer while the ad shows
        var panelObject = Node(screen, "Panel", new Vector2(0, 0), new Vector2(940, 1500));
        o.panel = panelObject.AddComponent<Image>();
        o.panel.type = ImageType.Sliced;
        o.panel.raycastTarget = true;
        o.caption = Said.Key(Text(panelObject, "Caption", "", new Vector2(0, 640), new Vector2(820, 70), 40), "ad.caption");
        o.icon = Img(panelObject, "Icon", new Vector2(0, 250), new Vector2(460, 460));
        o.icon.preserveAspect = true;
        o.gameName = Text(panelObject, "GameName", "", new Vector2(0, -70), new Vector2(860, 120), 76);
        o.storeButton = Said.Key(TextButton(panelObject, "StoreButton", "", new Vector2(0, -260), new Vector2(640, 130), new Color(0.15f, 0.62f, 0.85f), Color.white, o.OpenStore), "ad.store");
        o.countdown = Text(panelObject, "Countdown", "", new Vector2(0, -440), new Vector2(600, 70), 42);
        o.rewardNote = Text(panelObject, "RewardNote", "", new Vector2(0, -560), new Vector2(860, 70), 40);

        var ringObject = Node(panelObject, "Ring", new Vector2(0, -440), new Vector2(150, 150));
        o.ringHolder = ringObject;
        o.ringBack = Img(ringObject, "Track", Vector2.Zero, new Vector2(150, 150), Ring);
        // The filling part: beads around the ring that light up one after another, from 12 o'clock clockwise.
        o.beads = new Image[RingBeads];
        for (int i = 0; i < RingBeads; i++)
        {
            var a = MathF.PI / 2 - i * MathF.PI * 2 / RingBeads;
            o.beads[i] = Img(ringObject, "Bead " + i, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 64f, new Vector2(17, 17), Dot, Accent);
        }
        o.ringSeconds = Text(ringObject, "Seconds", "", Vector2.Zero, new Vector2(150, 150), 56, words: false);

        var close = Round(panelObject, "CloseButton", new Vector2(370, 650), 120, o.CloseByPlayer, popIn: false);
        o.closeButton = close.root;
        o.closeCircle = close.circle;
        o.closeIcon = close.icon;
        o.SayInLanguage();
        o.closeKey = Said.Key(Text(close.root, "Key", "", new Vector2(0, -95), new Vector2(140, 50), 32, words: false), "key.escape");
        screen.SetActive(false);
        return o;
    }

    public void Present(HouseAdSession session)
    {
        _session = session;
        _shownSeconds = -1;
        _litBeads = -1;
        _releaseKeyboardAfter = -1;
        Input.keyboardOwner = this;
        Restyle();
        SayInLanguage();
        if (icon != null) icon.sprite = session.creative.icon;
        if (gameName != null) gameName.text = session.creative.name;
        var rewarded = session.format == HouseAdFormat.RewardedVideo;
        ringHolder?.SetActive(rewarded);
        rewardNote?.gameObject.SetActive(rewarded);
        countdown?.gameObject.SetActive(!rewarded);
        closeButton?.SetActive(false);
        screen?.SetActive(true);
        Cover(true);
        DuckMusic(true);
        Refresh();
        Log.Info("House ads: " + session.format + " of " + session.creative.name + " shown");
    }

    public override void Update()
    {
        if (_releaseKeyboardAfter >= 0 && scene.frameCount > _releaseKeyboardAfter)
        {
            // Released a frame late, so the Escape that closed the ad does not also go back a screen.
            if (Input.keyboardOwner == this) Input.keyboardOwner = null;
            _releaseKeyboardAfter = -1;
        }
        var s = _session;
        if (s == null) return;
        s.Advance(scene.unscaledDeltaTime);
        if (!s.isOver && Input.GetKeyDown(KeyCode.Escape, this)) s.Close();
        if (s.isOver)
        {
            Hide();
            return;
        }
        Refresh();
    }

    void Refresh()
    {
        var s = _session;
        if (s == null) return;
        var lit = (int)(s.progress * RingBeads + 0.0001f);
        if (lit != _litBeads && beads.Length == RingBeads)
        {
            _litBeads = lit;
            // A colour change, not enabling: the scene's bookkeeping stays out of the per-frame path.
            for (int i = 0; i < RingBeads; i++) beads[i].color = i < lit ? Accent : Color.clear;
        }
        var left = Math.Clamp(s.secondsLeft, 0, s_seconds.Length - 1);
        if (left != _shownSeconds)
        {
            _shownSeconds = left;
            if (ringSeconds != null) ringSeconds.text = s_seconds[left];
            if (countdown != null) countdown.text = left > 0 ? _closeIn[left] : "";
        }
        if (s.canClose && closeButton is { activeSelf: false })
        {
            closeButton.SetActive(true);
            Log.Info("House ads: " + s.format + " can be closed");
        }
    }

    void OpenStore() => _session?.OpenStore();

    void CloseByPlayer()
    {
        var s = _session;
        if (s == null || !s.Close()) return;
        Hide();
    }

    void Hide()
    {
        if (_session != null) Log.Info("House ads: " + _session.format + " closed");
        _session = null;
        screen?.SetActive(false);
        Cover(false);
        DuckMusic(false);
        _releaseKeyboardAfter = scene.frameCount;
    }

    void Cover(bool covered)
    {
        if (covered)
        {
            _covered.Clear();
            foreach (var root in scene.roots)
            {
                if (root == gameObject || root.GetComponent<Canvas>() == null) continue;
                var g = root.AddComponent<CanvasGroup>();
                g.alpha = 0;
                _covered.Add(g);
            }
            return;
        }
        foreach (var g in _covered)
            if (g.IsAlive) Destroy(g);
        _covered.Clear();
    }

    void DuckMusic(bool duck)
    {
        if (duck == _ducked) return;
        _ducked = duck;
        for (int i = 0; i < s_musicGroups.Length; i++)
        {
            var g = s_musicGroups[i];
            if (duck)
            {
                _musicDb[i] = SoundSystem.GetVolume(g);
                SoundSystem.SetVolume(g, SoundSystem.AmplitudeFromDecibel(g, _musicDb[i]) * MusicDuck);
            }
            else
            {
                SoundSystem.SetVolume(g, SoundSystem.AmplitudeFromDecibel(g, _musicDb[i]));
            }
        }
    }

    /// <summary>The current theme's panel, circle, icons and text colour.</summary>
    void Restyle()
    {
        var gc = GameController.instance;
        var theme = gc?.currentTheme ?? Theme.Neon;
        var tc = gc?.themeController ?? ThemeController.Default;
        var text = tc.TextColor(theme);
        if (dim != null) dim.color = theme == Theme.Light ? new Color(0.9f, 0.92f, 0.96f) : new Color(0.02f, 0.02f, 0.07f);
        if (panel != null) panel.sprite = ThemeController.Pick(tc.defaultPopupBack, theme);
        if (closeCircle != null) closeCircle.sprite = ThemeController.Pick(tc.otherCircle, theme);
        if (closeIcon != null)
        {
            closeIcon.sprite = ThemeController.Pick(tc.declineIcon, theme);
            closeIcon.enabled = closeIcon.sprite != null;
        }
        if (ringBack != null) ringBack.color = text.WithAlpha(0.18f);
        foreach (var l in new[] { caption, gameName, countdown, ringSeconds, rewardNote, closeKey })
            if (l != null) l.color = l == caption || l == closeKey ? text.WithAlpha(0.7f) : text;
    }

    public override void OnDestroy()
    {
        if (Input.keyboardOwner == this) Input.keyboardOwner = null;
        Cover(false);
        DuckMusic(false);
    }
}
