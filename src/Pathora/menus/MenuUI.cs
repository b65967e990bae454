/// <summary>Something that plays and stops, such as the confetti burst or the waiting effect.</summary>
public interface IParticleEffect
{
    void Play();
    void Stop();
    bool isPlaying { get; }
}

/// <summary>The main screens; the menu controller shows exactly one at a time.</summary>
public enum MenuScreen { Title, DifficultyChoice, LevelChoice, Gameplay, MoreGames, Maker }

/// <summary>
/// The one controller of the screens: switches the title, difficulty choice, level choice, gameplay and more-games
/// roots, opens the popups, and keeps the hint counter, sound switch, labels, completion counts and the gift timer.
/// Shares the template "Prefabs/GameController" with the game controller.
/// This file holds the template's fields, in the order the template lists them, and the start-up; the screens,
/// popups, end of a level, daily and made levels, labels, sound and gifts each have a file of their own.
/// </summary>
public partial class MenuUI : SingletonSelfCreator<MenuUI>, ISaysInLanguage
{
    public override string prefabPath => "Prefabs/GameController";

    /// <summary>The MenuUI of the current world (the same one the singleton base registers and finds).</summary>
    public static new MenuUI? instance { get => ServiceRegistry.Current.Get<MenuUI>(); set => ServiceRegistry.Current.Set(value); }

    public GameObject? gameplayUI;
    public GameObject? grid;
    public IParticleEffect? ConfettiBlastRainbow;
    public GameObject? nextLevelUI;
    public GameObject? buyHintsPopup;
    public GameObject? startUI;
    public GameObject? moreGamesUI;
    public GameObject? internetError;
    public GameObject? freeHint;
    public GameObject? freeHintX15;
    public GameObject? willYouRateForUs;
    public StyledLabel? currentLevelNumber;
    public StyledLabel[] currentDificultyAll = [];
    public StyledLabel[] currentDificultyLevelChooseAll = [];
    public Label? hintsCount;
    public StyledLabel[] completeCount = [];
    public MoreGames? manager;
    public IParticleEffect? loadParticle;
    public bool moreGamesWasLoad;
    public GameObject? dificultyButtons;
    public GameObject? levelButtons;
    public DateTime nextGiftTime = DateTime.MinValue;
    public StyledLabel? leftTime;
    public GameObject? waitBeforeAddHintPopup;
    public Image? volumeImage;
    public bool isMusicPlayed = true;

    public override void Awake()
    {
        if (instance != null && instance.IsAlive && instance.scene == Scene.Current) Pathora.Platform.Log.Error("Error");
        else instance = this;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnEnable() => EventsController.AddListener(EventsType.CheckShowAdsLogic, OnLevelSolved);

    public override void OnDisable() => EventsController.RemoveListener(EventsType.CheckShowAdsLogic, OnLevelSolved);

    public override void Start()
    {
        manager?.LoadGames();
        ClearPrefs();
        SoundActivator(true);
        HintsCount(0);
        SoundsAndMusicHolder.instance?.PlayMusic(SoundsConstant.Music.Back);
        CalculateCompliteLevel();
        ApplyMusicChoice();
        if (sharingQuestion != null && !Tolvo.Services.Analytics.wasAsked)
        {
            Tolvo.Services.Analytics.AwaitAnswer(); // nothing is recorded before the player answered
            StartCoroutine(SharingQuestion.AskWhenFree(this, sharingQuestion));
        }
    }

    /// <summary>First-start marker: nothing else reads it.</summary>
    void ClearPrefs()
    {
        if (PlayerPrefs.GetInt("ASD", 10) == 10) PlayerPrefs.SetInt("ASD", 5);
    }

    public override void Update()
    {
        WatchSaving();
        KeepGiftCountdown();
    }

    static void Show(GameObject? o) => o?.SetActive(true);
    static void Hide(GameObject? o) => o?.SetActive(false);
}
