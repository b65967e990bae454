/// <summary>
/// The title's daily puzzle: watches the local date, has the day's level generated on a worker as soon as the date
/// is known (and again when it changes while the game runs), and opens it from the title's "Daily" button. A click
/// before the level is ready shows a short busy text and opens it once it is. Lives on the title's root.
/// </summary>
public sealed class DailyPuzzle : Component, ISaysInLanguage
{
    public static string ButtonText => PlayerLanguage.Texts["daily.button"];
    public static string BusyText => PlayerLanguage.Texts["daily.preparing"];
    public static string CodeText => PlayerLanguage.Texts["daily.code"];

    /// <summary>The local date and time; tests set their own clock.</summary>
    public Func<DateTime> now = static () => DateTime.Now;

    /// <summary>Makes a day's level; runs on a worker thread.</summary>
    public Func<DateOnly, DailyLevel> generate = DailyLevels.Generate;

    public Image? buttonBack;
    public StyledLabel? buttonText;
    /// <summary>The title's button that copies today's puzzle as a share code.</summary>
    public Image? codeBack;
    public StyledLabel? codeText;
    public StyledLabel? streakText;

    DateOnly _today;
    bool _known;
    DailyLevel? _ready;
    DateOnly _working;
    bool _busy, _openWhenReady;
    Theme? _shownTheme;

    /// <summary>The date the title goes by now.</summary>
    public DateOnly today => _today;

    /// <summary>Today's level, once it has been made.</summary>
    public DailyLevel? ready => _ready != null && _known && _ready.Date == _today ? _ready : null;

    /// <summary>Whether a level is being made on a worker now.</summary>
    public bool isPreparing => _busy;

    public override void OnEnable()
    {
        if (_known) ShowTitleLine();
    }

    public override void Update()
    {
        var theme = GameController.instance?.currentTheme ?? Theme.Neon;
        if (theme != _shownTheme)
        {
            // Restyled with the title: the look's button and its text colour.
            _shownTheme = theme;
            var text = ThemeController.Default.TextColor(theme);
            if (streakText != null) streakText.color = text.WithAlpha(text.a * 0.8f);
            if (buttonText != null) buttonText.color = text;
            if (buttonBack != null) buttonBack.sprite = Pathora.Art.ArtBook.Shared.PillButton(theme);
            if (codeText != null) codeText.color = text;
            if (codeBack != null) codeBack.sprite = Pathora.Art.ArtBook.Shared.PillButton(theme);
        }
        var d = DateOnly.FromDateTime(now());
        if (!_known || d != _today)
        {
            _today = d;
            _known = true;
            ShowTitleLine();
            _prepareDue = true;
        }
        // Made from the second frame on: beside the first, its worker would take a core from the window's opening.
        if (_prepareDue && scene.frameCount > 1)
        {
            _prepareDue = false;
            Prepare(d);
        }
    }

    bool _prepareDue;

    /// <summary>The button: opens today's level, or says it is being made and opens it when it is.</summary>
    public void Open()
    {
        if (!_known) Update();
        if (ready != null)
        {
            OpenNow();
            return;
        }
        _openWhenReady = true;
        if (buttonText != null) buttonText.text = BusyText;
        Prepare(_today);
    }

    /// <summary>Copies today's puzzle as a share code; says so on the button for a moment.</summary>
    public void CopyCode()
    {
        if (!_known) Update();
        var level = ready;
        if (level == null)
        {
            Prepare(_today);
            if (codeText != null) codeText.text = "...";
            _copyWhenReady = true;
            return;
        }
        _copyWhenReady = false;
        try
        {
            var code = Pathora.Rules.ShareCode.Encode(level.Level, level.Passing);
            Clipboard.text = code;
            Pathora.Platform.Log.Info("Daily puzzle of " + DailyProgress.DateText(level.Date) + " copied as code " + code);
            if (codeText != null) codeText.text = PlayerLanguage.Texts["daily.copied"];
        }
        catch (Pathora.Rules.LevelFormatException e)
        {
            Pathora.Platform.Log.Error("The daily puzzle has no code: " + e.Message);
        }
        StopCoroutine(_codeLabel);
        _codeLabel = StartCoroutine(CodeLabelBack());
    }

    bool _copyWhenReady;
    Routine? _codeLabel;

    IEnumerator<Wait> CodeLabelBack()
    {
        yield return Wait.Seconds(2f);
        if (codeText != null) codeText.text = CodeText;
        _codeLabel = null;
    }

    void OpenNow()
    {
        _openWhenReady = false;
        if (buttonText != null) buttonText.text = ButtonText;
        var level = ready;
        if (level != null) MenuUI.instance?.OpenDaily(level);
    }

    void Prepare(DateOnly d)
    {
        if (_ready != null && _ready.Date == d) return;
        if (_busy && _working == d) return;
        _busy = true;
        _working = d;
        var main = scene.mainThread;
        var make = generate;
        // Made once per day on a worker; the result comes back through the frame loop.
        Task.Run(() => make(d)).ContinueWith(t => main.Post(_ => Prepared(d, t), null), TaskScheduler.Default);
    }

    void Prepared(DateOnly d, Task<DailyLevel> work)
    {
        if (d != _working) return; // a newer day is being made
        _busy = false;
        if (work.IsFaulted || work.Result == null)
        {
            Pathora.Platform.Log.Error("The daily puzzle of " + DailyProgress.DateText(d) + " could not be made: " + work.Exception?.GetBaseException().Message);
            if (buttonText != null) buttonText.text = ButtonText;
            _openWhenReady = false;
            return;
        }
        _ready = work.Result;
        if (!IsAlive) return;
        if (d != _today)
        {
            Prepare(_today);
            return;
        }
        if (_openWhenReady) OpenNow();
        if (_copyWhenReady) CopyCode();
    }

    public void SayInLanguage()
    {
        if (buttonText != null) buttonText.text = _openWhenReady ? BusyText : ButtonText;
        if (_known) ShowTitleLine();
    }

    /// <summary>Shows the streak (and whether today's is solved) under the button.</summary>
    public void ShowTitleLine()
    {
        if (streakText == null) return;
        var line = DailyProgress.TitleLine(_today);
        if (streakText.text != line) streakText.text = line;
        streakText.gameObject.SetActive(line.Length > 0);
    }
}
