/*
 * Gives each analytics back end a module object with one start-up call, Init, and one yes/no
 * check, IsIntegrated. Create turns a Type value into the matching subclass, whose constructor
 * passes that same value to the base, so the type field and the class agree. Init then runs on the
 * object and uses the Analytics argument only for AppsFlyer, which takes its scene, parent object,
 * key and app id from it. The base versions of both methods only log a warning, and IsIntegrated
 * there answers false.
 */
using Pathora.Platform.Sdk;

namespace Tolvo.Services;

/// <summary>One analytics back end in the list of modules: which one, and whether it is on.</summary>
public class AnalyticsModule
{
    public enum Type
    {
        Engine = 0,
        Firebase = 1,
        Facebook = 2,
        AppsFlyer = 3,
    }

    public Type type;
    /// <summary>
    /// No Init here checks this flag, so a module set to false still starts if its Init is called.
    /// </summary>
    public bool isEnable = true;

    /// <summary>
    /// Leaves type at its zero value, Engine, until it is set.
    /// </summary>
    public AnalyticsModule()
    {
    }

    /// <summary>A module of a back end, on.</summary>
    protected AnalyticsModule(Type type) => this.type = type;

    public virtual void Init(Analytics analytics) => Log.Warning("[Analytic] base call - Init method ");

    public virtual bool IsIntegrated()
    {
        Log.Warning("[Analytic] base call - IsIntegrated method ");
        return false;
    }

    /// <summary>The module class that serves a type, or null for a type no class serves.</summary>
    public static AnalyticsModule? Create(Type type) => type switch
    {
        Type.Engine => new AnalyticsModule_Engine(),
        Type.Firebase => new AnalyticsModule_Firebase(),
        Type.Facebook => new AnalyticsModule_Facebook(),
        Type.AppsFlyer => new AnalyticsModule_AppsFlyer(),
        _ => null,
    };

    /// <summary>
    /// Holds the same pairs as Create but builds no instance; a new back end needs an entry in
    /// both.
    /// </summary>
    internal static System.Type? ClassOf(Type type) => type switch
    {
        Type.Engine => typeof(AnalyticsModule_Engine),
        Type.Firebase => typeof(AnalyticsModule_Firebase),
        Type.Facebook => typeof(AnalyticsModule_Facebook),
        Type.AppsFlyer => typeof(AnalyticsModule_AppsFlyer),
        _ => null,
    };
}

public class AnalyticsModule_Engine : AnalyticsModule
{
    public AnalyticsModule_Engine() : base(Type.Engine)
    {
    }

    public override void Init(Analytics analytics) => Log.Info("[Analytic] Init - " + type);

    public override bool IsIntegrated() => true;
}

public class AnalyticsModule_Firebase : AnalyticsModule
{
    /// <summary>
    /// Reads Result only after success, because on a failed or cancelled task it would throw; those
    /// cases log UnavailableOther.
    /// </summary>
    static readonly Action<Task<DependencyStatus>> s_afterRepair = static t =>
        Log.Info("[Analytic] Firebase status = " + (t.IsCompletedSuccessfully ? t.Result.ToString() : DependencyStatus.UnavailableOther.ToString()));

    public AnalyticsModule_Firebase() : base(Type.Firebase)
    {
    }

    public override void Init(Analytics analytics)
    {
        Log.Info("[Analytic] Init - " + type);
        var status = FirebaseApp.CheckDependencies();
        Log.Info("[Analytic] Firebase status = " + status);
        if (status == DependencyStatus.Available) return;
        Log.Info("[Analytic] Firebase Fix Dependencies Async...");
        // Not awaited: Init returns while the repair is still running, and its outcome is only
        // logged, on the default scheduler.
        FirebaseApp.CheckAndFixDependenciesAsync().ContinueWith(s_afterRepair, TaskScheduler.Default);
    }

    public override bool IsIntegrated() => true;
}

public class AnalyticsModule_Facebook : AnalyticsModule
{
    public AnalyticsModule_Facebook() : base(Type.Facebook)
    {
    }

    public override void Init(Analytics analytics)
    {
        Log.Info("[Analytic] Init - " + type);
        if (!FB.IsInitialized) FB.Init();
    }

    public override bool IsIntegrated() => true;
}

public class AnalyticsModule_AppsFlyer : AnalyticsModule
{
    public AnalyticsModule_AppsFlyer() : base(Type.AppsFlyer)
    {
    }

    public override void Init(Analytics analytics)
    {
        Log.Info("[Analytic] Init - " + type);
        AppsFlyer.setIsDebug(false);
        // The receiver must exist before initSDK, which is handed its callbacks component.
        var receiver = new GameObject(analytics.scene, "AppsFlyerCallbacks", analytics.gameObject);
        var callbacks = receiver.AddComponent<AppsFlyerCallbacks>();
        AppsFlyer.initSDK(analytics.AppsFlyerDevKey, analytics.appID_Android, callbacks);
        AppsFlyer.startSDK();
    }

    public override bool IsIntegrated() => true;
}
