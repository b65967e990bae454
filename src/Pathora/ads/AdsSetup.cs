using static UiKit;

namespace Services.Ads;

/// <summary>
/// Puts advertising into the game's scene: the ad overlay, the house ad network behind the SDK interface,
/// the manager with the game's caller (started after the first frame), and the buy-hints popup's video button.
/// </summary>
public static class AdsSetup
{
    public sealed class Built
    {
        public required AdsManager manager;
        public required AdsCaller caller;
        public required AdOverlay overlay;
        public required HouseAdNetwork network;
        public required GameObject adsObject;
        public Button? watchVideoButton;
    }

    public static string WatchVideoText => PlayerLanguage.Texts.Plural("buyHints.video", AdsCaller.HINTS_FOR_VIDEO);

    public static Built Build(Scene scene, CanvasScaler mainScaler, MenuUI? menu, IHouseAdInventory? inventory)
    {
        var overlay = AdOverlay.Build(scene, mainScaler);
        var network = new HouseAdNetwork(inventory, overlay);
        (AdNetworkSdk.Instance as HouseAdNetwork)?.Shutdown();
        AdNetworkSdk.Instance = network;

        var ads = new GameObject(scene, "Ads");
        ads.SetActive(false); // woken after the first frame, so nothing of it delays the first picture
        var manager = ads.AddComponent<AdsManager>();
        var caller = ads.AddComponent<AdsCaller>();
        caller.adsManager = manager;
        var starter = new GameObject(scene, "AdsStarter").AddComponent<ActivateAfterFirstFrame>();
        starter.target = ads;
        // The settings file is read and parsed on a worker (the first parse also warms the JSON reader up), and the
        // ads' code is compiled there, not in the frame that wakes them.
        starter.prepare = () =>
        {
            var settings = AdsSettings.Load();
            Network.Warm(); // the ads ask first; the interface list is read here, not in their first frame
            CodeAhead.Compile(typeof(AdsManager).Assembly, "Services.Ads");
            return () => manager.settings = settings;
        };

        var built = new Built { manager = manager, caller = caller, overlay = overlay, network = network, adsObject = ads };
        if (menu?.buyHintsPopup != null) built.watchVideoButton = AddWatchVideoButton(menu.buyHintsPopup, caller);
        return built;
    }

    /// <summary>The buy-hints popup's offer of a rewarded video; it is the popup's main button (Enter).</summary>
    static Button? AddWatchVideoButton(GameObject popup, AdsCaller caller)
    {
        var panel = popup.Find("Panel");
        if (panel == null) return null;
        var body = panel.Find("Body")?.GetComponent<StyledLabel>();
        if (body != null)
        {
            body.rectTransform.anchoredPosition = new Vector2(0, 120);
            body.rectTransform.sizeDelta = new Vector2(PopupKit.BodyWidth, 200);
            Said.Count(body, "buyHints.videoBody", AdsCaller.HINTS_FOR_VIDEO);
        }
        var button = TextButton(panel, "WatchVideo", WatchVideoText, new Vector2(0, -75), new Vector2(PopupKit.BodyWidth, 116), new Color(0.15f, 0.62f, 0.85f), Color.white, () =>
        {
            popup.SetActive(false);
            caller.WatchAdsToGetHints();
        });
        var label = button.GetComponentInChildren<StyledLabel>(true);
        if (label != null)
        {
            label.fontSize = 40;
            label.rectTransform.anchoredPosition = new Vector2(-50, 0);
        }
        var key = Said.Key(Text(button.gameObject, "Key", "", new Vector2(280, 0), new Vector2(100, 60), 26, new Color(1, 1, 1, 0.75f), words: false), "key.enter");
        key.raycastTarget = false;
        PopupKeys.SetMainButton(popup, button);
        var offer = popup.AddComponent<VideoOffer>();
        offer.caller = caller;
        offer.button = button;
        offer.label = label;
        offer.key = key;
        popup.GetComponent<PopupMainButton>()!.pick = offer.MainButton;
        return button;
    }
}

/// <summary>
/// The offer of a video shows whether one can come: with none loaded (no catalogue, or its server down) it is
/// unavailable and says so; offline it stays pressable, and the press says there is no connection.
/// </summary>
public sealed class VideoOffer : Component
{
    public static string Unavailable => PlayerLanguage.Texts["buyHints.noVideo"];
    static readonly Color s_available = new(0.15f, 0.62f, 0.85f), s_unavailable = new(0.3f, 0.32f, 0.42f);

    public AdsCaller? caller;
    public Button? button;
    public StyledLabel? label, key;
    bool _shown, _available;

    /// <summary>Whether the offer can be taken now.</summary>
    public bool available => _available;

    public override void OnEnable()
    {
        _shown = false;
        AdsCaller.AskForVideoSoon();
        Refresh();
    }

    public override void Update() => Refresh();

    void Refresh()
    {
        var ready = Network.reachability == NetworkReachability.NotReachable || (caller != null && caller.VideoReady);
        if (_shown && ready == _available) return;
        _shown = true;
        _available = ready;
        if (button != null)
        {
            button.interactable = ready;
            if (button.targetGraphic is Image back) back.color = ready ? s_available : s_unavailable;
        }
        if (label != null)
        {
            label.text = ready ? AdsSetup.WatchVideoText : Unavailable;
            label.color = ready ? Color.white : new Color(1, 1, 1, 0.7f);
        }
        key?.gameObject.SetActive(ready);
        if (label != null) label.rectTransform.anchoredPosition = new Vector2(ready ? -50 : 0, 0);
    }

    /// <summary>Enter takes what can be taken at the moment it is pressed: the video, or else the gift.</summary>
    public Button? MainButton()
    {
        Refresh();
        return _available ? button : gameObject.Find("Panel/Accept")?.GetComponent<Button>();
    }
}

/// <summary>
/// Activates an object in the second frame (after the first picture is up), or, with work to prepare, once that
/// work has run on a worker: the main thread then only applies its result and wakes the object.
/// </summary>
public sealed class ActivateAfterFirstFrame : Component
{
    public GameObject? target;
    /// <summary>Runs on a worker from the second frame; the action it returns runs on the main thread just before the activation.</summary>
    public Func<Action?>? prepare;
    int _frames;
    Task<Action?>? _prepared;

    /// <summary>Whether every such object of the scene has woken its target (tools and tests wait for it before playing).</summary>
    public static bool AllAwake(Scene scene)
    {
        foreach (var starter in scene.FindObjectsOfType<ActivateAfterFirstFrame>(includeInactive: true))
            if (starter.enabled) return false;
        return true;
    }

    public override void Update()
    {
        if (++_frames < 2) return;
        if (prepare != null)
        {
            _prepared ??= Task.Run(prepare);
            if (!_prepared.IsCompleted) return;
            if (_prepared.IsCompletedSuccessfully) _prepared.Result?.Invoke();
            else Pathora.Platform.Log.Error("Preparing " + target?.name + " failed: " + _prepared.Exception?.GetBaseException().Message);
        }
        enabled = false;
        target?.SetActive(true);
    }
}
