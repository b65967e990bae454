using Pathora.Platform.Sdk;

namespace Tolvo.Services;

/// <summary>Receives the attribution SDK's notifications; the game takes no decision on them.</summary>
public class AppsFlyerCallbacks : Component, IAppsFlyerConversionData
{
    /// <summary>The last conversion data parsed (nothing reads it).</summary>
    public Dictionary<string, object>? conversionData;

    public void onConversionDataSuccess(string conversionData)
    {
        AppsFlyer.AFLog("onConversionDataSuccess", conversionData);
        this.conversionData = AppsFlyer.CallbackStringToDictionary(conversionData);
    }

    public void onConversionDataFail(string error) => AppsFlyer.AFLog("onConversionDataFail", error);

    public void onAppOpenAttribution(string attributionData)
    {
        AppsFlyer.AFLog("onAppOpenAttribution", attributionData);
        AppsFlyer.CallbackStringToDictionary(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => AppsFlyer.AFLog("onAppOpenAttributionFailure", error);
}

/// <summary>The attribution settings as a component of their own; nothing reads them.</summary>
public class AppsFlyerManager : Component
{
    public string devKey = Settings.Get(Analytics.DevKeySetting);
    public string appID_Android = "";
    public string appID_iOS = "";

    public string appID => appID_Android;
}

/// <summary>Marks the object that carried the Facebook SDK's set-up; no behaviour.</summary>
public class FBInit : Component
{
}
