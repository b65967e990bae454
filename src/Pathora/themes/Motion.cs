using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Reduced motion: no shakes, no confetti, no flickering title letters, and short fades where things pop or slide in.
/// The player's choice is stored under "ReducedMotion" (1 on, 0 off); without one the desktop's wish holds (GNOME's
/// enable-animations, Windows' client-area animation, macOS's reduce-motion), read once on a worker at start.
/// Nothing that carries meaning goes: a refused move still flashes red, a solve still shows its mark.
/// </summary>
public static class Motion
{
    public const string Key = "ReducedMotion";
    /// <summary>How long a fade that stands in for a movement takes.</summary>
    public const float FadeSeconds = 0.15f;

    sealed class State
    {
        public volatile int desktop = -1; // -1 not known yet, 0 animations wanted, 1 reduced
        public bool asked;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    /// <summary>Whether motion is reduced now.</summary>
    public static bool Reduced
    {
        get
        {
            var stored = PlayerPrefs.GetInt(Key, -1);
            if (stored is 0 or 1) return stored == 1;
            return s_state.desktop == 1;
        }
    }

    /// <summary>The player's choice (null: follow the desktop).</summary>
    public static void Choose(bool? reduced) => PlayerPrefs.SetInt(Key, reduced == null ? -1 : reduced.Value ? 1 : 0);

    /// <summary>Asks the desktop once, on a worker; until it answers motion is as the player chose or full.</summary>
    public static void AskDesktop()
    {
        var s = s_state;
        if (s.asked) return;
        s.asked = true;
        Task.Run(() =>
        {
            var wish = DesktopWish();
            s.desktop = wish == null ? 0 : wish.Value ? 1 : 0;
            if (wish == true) Log.Info("The desktop asks for reduced motion");
        });
    }

    /// <summary>Tells the state what the desktop wants (tests).</summary>
    public static void DesktopSays(bool reduced)
    {
        s_state.asked = true;
        s_state.desktop = reduced ? 1 : 0;
    }

    static bool? DesktopWish()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsWish();
            if (OperatingSystem.IsMacOS()) return Ask("defaults", "read", "com.apple.universalaccess", "reduceMotion") is { } v ? v.Trim() == "1" : null;
            return Ask("gsettings", "get", "org.gnome.desktop.interface", "enable-animations") is { } g ? g.Trim() == "false" : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no such tool: nothing is asked for
        }
    }

    // The tool's answer, or null when it is not there, fails or takes too long.
    static string? Ask(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return null;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(2000))
        {
            p.Kill();
            return null;
        }
        return p.ExitCode == 0 ? output.Result : null;
    }

    [DllImport("user32.dll", SetLastError = true)]
    static extern bool SystemParametersInfoW(uint action, uint param, out int value, uint winIni);

    static bool? WindowsWish()
    {
        const uint SPI_GETCLIENTAREAANIMATION = 0x1042;
        return SystemParametersInfoW(SPI_GETCLIENTAREAANIMATION, 0, out var on, 0) ? on == 0 : null;
    }

    /// <summary>Fades a subtree in over <see cref="FadeSeconds"/> (a stand-in for a pop-in or a slide).</summary>
    public static IEnumerator<Wait> FadeIn(GameObject o)
    {
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        for (float t = 0; t < FadeSeconds; t += Time.deltaTime)
        {
            group.alpha = t / FadeSeconds;
            yield return Wait.NextFrame;
        }
        group.alpha = 1;
    }

    /// <summary>Fades a subtree out, leaving it see-through at the end (the caller hides it).</summary>
    public static IEnumerator<Wait> FadeOut(GameObject o)
    {
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        for (float t = 0; t < FadeSeconds; t += Time.deltaTime)
        {
            group.alpha = 1 - t / FadeSeconds;
            yield return Wait.NextFrame;
        }
        group.alpha = 1;
    }
}
