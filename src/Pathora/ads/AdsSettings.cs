using System.Text.Json;
using System.Text.Json.Serialization;

namespace Services.Ads;

/// <summary>A network's keys on one platform; only AppID is read.</summary>
public sealed class AdProviderID
{
    public string? AppID = "";
    public string? InterstitialID = "";
    public string? RewardID = "";
}

/// <summary>
/// The ad settings asset: the providers in the order they are created and initialised, and the start-up flags.
/// Shipped as Resources/ads.json; the setting "ads_settings" names another file to read instead, and
/// "ad_app_key", when set, is the IronSource key.
/// </summary>
public sealed class AdsSettings
{
    public List<ProviderData> providers = new();
    public bool AutoStart = true;
    public bool PreloadInterstitial;
    public bool PreloadRewardedVideo;

    public sealed class ProviderData
    {
        public Provider provider;
        public float defaultProbability;
        public AdProviderID Android = new();
        public AdProviderID iOS = new();

        [JsonIgnore] public AdProviderID CurrentPlatformID => Android;

        /// <summary>
        /// An entry without an Android AppID is passed over by AdsManager, which is how a network
        /// can stay listed but unused.
        /// </summary>
        [JsonIgnore] public bool isValid => provider != Provider.None && !string.IsNullOrEmpty(Android?.AppID);

        /// <summary>
        /// Gives null for a provider without a class here, and AdsManager then leaves the entry
        /// out.
        /// </summary>
        public AdProviderBase? GetNewProviderInstance(AdsManager manager) => provider switch
        {
            Provider.EngineAds => new EngineAdsProvider(manager, CurrentPlatformID, defaultProbability),
            Provider.AdMob => new AdMobProvider(manager, CurrentPlatformID, defaultProbability),
            Provider.AdColony => new AdColonyProvider(manager, CurrentPlatformID, defaultProbability),
            Provider.IronSource => new IronSourceProvider(manager, CurrentPlatformID, defaultProbability),
            _ => null,
        };
    }

    /// <summary>
    /// Starts from a copy, so the shared options stay as they are. Providers may be written by
    /// name, such as "AdMob", and hand-edited files may hold comments and trailing commas.
    /// </summary>
    static readonly JsonSerializerOptions s_options = new(Pathora.Platform.JsonRecords.Options)
    {
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads settings text; null with the reason when it is not a settings record.</summary>
    public static AdsSettings? Parse(string? json, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return null;
        }
        try
        {
            var s = JsonSerializer.Deserialize<AdsSettings>(json, s_options);
            if (s == null)
            {
                error = "null record";
                return null;
            }
            // An explicit null in the JSON overrides the field initialisers, so the list, its
            // entries and both key records are checked here.
            s.providers ??= new();
            s.providers.RemoveAll(static p => p == null);
            foreach (var p in s.providers)
            {
                p.Android ??= new AdProviderID();
                p.iOS ??= new AdProviderID();
                // NaN, infinities and negative numbers become 0: -0.5 turns into 0, while 0.7 is
                // kept.
                if (!float.IsFinite(p.defaultProbability) || p.defaultProbability < 0) p.defaultProbability = 0;
            }
            return s;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The game's settings: the file named by "ads_settings" if it reads, else the packaged ads.json, else none at all.</summary>
    public static AdsSettings Load()
    {
        AdsSettings? s = null;
        var overridePath = Settings.Get("ads_settings");
        if (overridePath.Length > 0)
        {
            string? text = null;
            string problem;
            try
            {
                // A file the packager names, so links are followed; a pipe or a huge file is still refused unread.
                if (DataFile.Read(overridePath, 1 << 20, followLinks: true, out var bytes, out problem) == DataFile.ReadResult.Read)
                    text = new System.Text.UTF8Encoding(false).GetString(bytes);
                else if (problem.Length == 0) problem = "there is no such file";
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException)
            {
                problem = e.Message;
            }
            if (text == null) Pathora.Platform.Log.Warning("Ad settings file " + overridePath + " could not be read (" + problem + "); using the packaged ones");
            if (text != null)
            {
                s = Parse(text, out var why);
                if (s == null) Pathora.Platform.Log.Warning("Ad settings file " + overridePath + " is not valid (" + why + "); using the packaged ones");
            }
        }
        if (s == null)
        {
            var packaged = Resources.LoadText("ads");
            s = Parse(packaged?.text, out var why);
            if (s == null)
            {
                Pathora.Platform.Log.Warning("Resources/ads.json is missing or not valid (" + why + "); no ads will be shown");
                s = new AdsSettings { AutoStart = false };
            }
        }
        var key = Settings.Get("ad_app_key");
        if (key.Length > 0)
            foreach (var p in s.providers)
                if (p.provider == Provider.IronSource) p.Android.AppID = key;
        return s;
    }
}
