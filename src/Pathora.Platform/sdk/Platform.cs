using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;

namespace Pathora.Platform;

/// <summary>Random numbers for game code, a generator per world; seedable so tests and tools repeat.</summary>
public static class Rand
{
    sealed class State
    {
        public Random random = new();
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();
    static Random s_random => s_state.random;

    public static void InitState(int seed) => s_state.random = new Random(seed);

    /// <summary>Draws from the given generator from now on (tests steer the draws with it).</summary>
    public static void InitState(Random generator) => s_state.random = generator;

    // Floats come from 2^24 + 1 equally likely steps, so both ends of a range are drawn.
    const int Steps = 1 << 24;

    static float Unit() => s_random.Next(0, Steps + 1) / (float)Steps;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => Unit();
    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);
    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        var u = Unit();
        return u >= 1f ? max : min + (max - min) * u;
    }
}

/// <summary>Haptic feedback. A desktop has none: the calls are counted and logged once.</summary>
public static class Haptics
{
    sealed class State
    {
        public bool logged;
        public int lightImpacts;
        public int successes;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    public static int LightImpacts => s_state.lightImpacts;
    public static int Successes => s_state.successes;

    public static void LightImpact()
    {
        var s = s_state;
        s.lightImpacts++;
        Note(s);
    }

    public static void Success()
    {
        var s = s_state;
        s.successes++;
        Note(s);
    }

    static void Note(State s)
    {
        if (s.logged) return;
        s.logged = true;
        Log.Info("Haptics: no vibration on this device; feedback is skipped");
    }

    public static void ResetCounts()
    {
        var s = s_state;
        s.lightImpacts = 0;
        s.successes = 0;
    }
}

/// <summary>The player's language as an English name ("English", "Russian", "Chinese"...).</summary>
public static class Localization
{
    sealed class State
    {
        public string? language;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    public static string CurrentLanguage
    {
        get => s_state.language ?? FromCulture(CultureInfo.CurrentUICulture);
        set => s_state.language = value;
    }

    public static string FromCulture(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c.Parent.Name.Length > 0) c = c.Parent;
        if (c.Name.Length == 0 || c.Name == "iv") return "English";
        var name = c.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        if (paren > 0) name = name[..paren];
        return name.Replace(" ", "");
    }
}

public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>
/// Whether a network is up. Callers ask often, on the main thread, and the check reads the system's interface
/// list: the answer is the last check's, and one older than a second is refreshed on a worker meanwhile.
/// </summary>
public static class Network
{
    sealed class State
    {
        public NetworkReachability? forced;
        public volatile int cached;
        public long checkedAt;
        public volatile bool isChecked;
        public int refreshing;
        // The setting is read from this world's resources, once.
        public NetworkReachability? configured;
        public bool configuredRead;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    public static NetworkReachability reachability
    {
        get
        {
            var s = s_state;
            if (s.forced.HasValue) return s.forced.Value;
            if (Configured(s) is { } configured) return configured;
            if (!s.isChecked)
            {
                // Never asked yet: the one check made where it is asked (the game asks first on a worker, see Warm).
                Store(s, Check());
            }
            else if (Stopwatch.GetTimestamp() - Interlocked.Read(ref s.checkedAt) > Stopwatch.Frequency
                && Interlocked.CompareExchange(ref s.refreshing, 1, 0) == 0)
            {
                Task.Run(() =>
                {
                    Store(s, Check());
                    Volatile.Write(ref s.refreshing, 0);
                });
            }
            return (NetworkReachability)s.cached;
        }
    }

    static void Store(State s, NetworkReachability value)
    {
        s.cached = (int)value;
        Interlocked.Exchange(ref s.checkedAt, Stopwatch.GetTimestamp());
        s.isChecked = true;
    }

    /// <summary>Makes the first check here and now (off the main thread), so the game's first question finds an answer.</summary>
    public static void Warm() => _ = reachability;

    /// <summary>The setting "network" ("online" or "offline") forces the answer; anything else leaves it to the check.</summary>
    static NetworkReachability? Configured(State s)
    {
        if (!s.configuredRead)
        {
            s.configured = Settings.Get("network") switch
            {
                "online" => NetworkReachability.ReachableViaLocalAreaNetwork,
                "offline" => NetworkReachability.NotReachable,
                _ => null,
            };
            s.configuredRead = true;
        }
        return s.configured;
    }

    /// <summary>Forces the answer in the current world (tests; null returns to the real check).</summary>
    public static void Override(NetworkReachability? value) => s_state.forced = value;

    static NetworkReachability Check()
    {
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up) continue;
                if (n.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}

/// <summary>The app itself: its command-line mode, opening addresses, quitting.</summary>
public static class Application
{
    sealed class State
    {
        public bool authoring;
        public bool quitRequested;
        public Func<string, bool>? urlOpener;
        public Action? windowActivator;
        public int fullscreenToggles;
        public bool fullscreen;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    /// <summary>Level-authoring keys are live only when started with --authoring.</summary>
    public static bool isAuthoring { get => s_state.authoring; set => s_state.authoring = value; }
    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public static string persistentDataPath => DataFolder.Path;
    public static string dataPath => DataFolder.Path;
    public static bool quitRequested => s_state.quitRequested;

    /// <summary>Set by the window backend: raises and focuses the game's window (main thread only).</summary>
    public static Action? windowActivator { get => s_state.windowActivator; set => s_state.windowActivator = value; }

    /// <summary>Brings the game's window to the front, restoring it when minimised.</summary>
    public static void BringToFront() => windowActivator?.Invoke();

    /// <summary>Asks the frame loop to end after this frame.</summary>
    public static void Quit() => s_state.quitRequested = true;
    internal static void ResetQuit() => s_state.quitRequested = false;

    /// <summary>True while the window fills its monitor; the window backend keeps it current.</summary>
    public static bool isFullscreen { get => s_state.fullscreen; set => s_state.fullscreen = value; }

    /// <summary>Asks the window backend to switch between a window and the full screen before the next frame.</summary>
    public static void ToggleFullscreen() => Interlocked.Increment(ref s_state.fullscreenToggles);

    /// <summary>The window backend takes the toggles asked for since its last look: an even count cancels out.</summary>
    public static bool TakeFullscreenToggle() => (Interlocked.Exchange(ref s_state.fullscreenToggles, 0) & 1) == 1;

    /// <summary>Replaces how addresses are opened (tests record instead of starting a browser).</summary>
    public static Func<string, bool>? urlOpener { get => s_state.urlOpener; set => s_state.urlOpener = value; }

    /// <summary>
    /// Opens an http(s) address in the default browser. Other schemes are refused; market:// has no desktop
    /// handler, so it answers false and callers fall back to the web page. Never goes through a shell.
    /// True means the opener was started; when it then reports that it could not open the address (no handler,
    /// no browser), <paramref name="failedLater"/> runs on the caller's thread, so the player can still be told.
    /// </summary>
    public static bool OpenURL(string? url, Action? failedLater = null)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Warning("Not an address: " + url);
            return false;
        }
        if (uri.Scheme == "market")
        {
            Log.Info("No store app on this computer for " + url);
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning("Refused to open an address with scheme '" + uri.Scheme + "'");
            return false;
        }
        if (urlOpener != null) return urlOpener(uri.AbsoluteUri);
        var address = uri.AbsoluteUri;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // The shell's own association: the address was checked to be http(s) above.
                using var shell = Process.Start(new ProcessStartInfo(address) { UseShellExecute = true });
                return true;
            }
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(address);
            var p = Process.Start(psi);
            if (p == null) return false;
            WatchOpener(p, address, SynchronizationContext.Current, failedLater);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open " + address + ": " + e.Message);
            return false;
        }
    }

    /// <summary>How long an opener may run before the address counts as opened (some wait while the browser runs).</summary>
    public static readonly TimeSpan OpenerWait = TimeSpan.FromSeconds(10);

    // xdg-open answers with its exit status: 0 opened; 1 bad arguments, 2 no such file, 3 no tool to open it, 4 it failed.
    static void WatchOpener(Process p, string address, SynchronizationContext? caller, Action? failedLater)
    {
        var lastError = "";
        // Both pipes are read to the end, so neither the opener nor a browser that inherits them ever blocks on them.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data.Trim();
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(OpenerWait);
            int code;
            try
            {
                await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
                code = p.ExitCode;
            }
            catch (OperationCanceledException)
            {
                return; // still running with the browser: it opened
            }
            finally
            {
                if (p.HasExited) p.Dispose();
            }
            if (code == 0)
            {
                Log.Info("Opened " + address);
                return;
            }
            Log.Warning("Could not open " + address + ": " + p.StartInfo.FileName + " ended with " + code
                + (code == 3 ? " (nothing on this computer opens web addresses)" : "") + (lastError.Length > 0 ? ": " + lastError : ""));
            if (failedLater == null) return;
            if (caller != null) caller.Post(static a => ((Action)a!).Invoke(), failedLater);
            else failedLater();
        });
    }
}