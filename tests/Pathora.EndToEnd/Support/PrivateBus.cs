using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pathora.EndToEnd.Support;

/// <summary>
/// A private D-Bus session bus with, on request, a real notification server (dunst) on a display, and dbus-monitor
/// writing down every call to the notification service. Everything ends with Dispose.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    readonly List<Process> _processes = new();
    readonly string _dir = Directory.CreateTempSubdirectory("pathora-bus-").FullName;
    /// <summary>
    /// Zero until dbus-daemon has printed its process id. The daemon forks away from the process
    /// that launched it, so it is not in _processes and Dispose has to find it by this number.
    /// </summary>
    int _daemonPid;

    public string Address { get; private set; } = "";
    string MonitorLog => Path.Combine(_dir, "monitor.log");

    /// <summary>
    /// The bus, or null with the reason when the tools are missing (the tests skip). Tools that are installed but do
    /// not start throw: the tests fail with the reason rather than skip as if the machine lacked them.
    /// </summary>
    public static PrivateBus? Start(string? display, bool withServer, out string reason)
    {
        foreach (var tool in withServer ? new[] { "dbus-daemon", "dbus-monitor", "dbus-send", "dunst", "dunstctl" } : new[] { "dbus-daemon" })
        {
            if (Tools.Find(tool) != null) continue;
            reason = tool + " is not installed (apt-get install dbus-daemon dbus-bin dunst)";
            return null;
        }
        var bus = new PrivateBus();
        var failure = bus.TryStart(display, withServer);
        if (failure == null)
        {
            reason = "";
            return bus;
        }
        bus.Dispose();
        throw new InvalidOperationException(failure);
    }

    string? TryStart(string? display, bool withServer)
    {
        // With --fork the launched process returns while the daemon lives on, and stdout carries
        // two lines: the address, then the process id.
        var (code, stdout, stderr) = Tools.Run("dbus-daemon", ["--session", "--fork", "--print-address=1", "--print-pid=1"], null, 20_000);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (code != 0 || lines.Length < 2) return "dbus-daemon would not start: " + stderr;
        Address = lines[0];
        _daemonPid = int.Parse(lines[1], CultureInfo.InvariantCulture);
        if (!withServer) return null;
        Spawn("dbus-monitor", ["--session", "interface='org.freedesktop.Notifications'"], MonitorLog);
        // dunst reads no user config from an empty home; it must own the name before the game asks for it.
        Spawn("dunst", ["-config", "/dev/null"], Path.Combine(_dir, "dunst.log"), display);
        // A started process does not yet own the name, so the bus itself is asked about every 100
        // ms, for up to 15 seconds.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            var r = Tools.Run("dbus-send", ["--session", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
                "org.freedesktop.DBus.NameHasOwner", "string:org.freedesktop.Notifications"], Env(display), 10_000);
            if (r.stdout.Contains("boolean true")) return null;
            Thread.Sleep(100);
        }
        return "dunst did not take the notification service: " + SafeRead(Path.Combine(_dir, "dunst.log"));
    }

    public Dictionary<string, string> Env(string? display)
    {
        var env = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = Address, ["HOME"] = _dir, ["XDG_CONFIG_HOME"] = _dir };
        if (display != null) env["DISPLAY"] = display;
        return env;
    }

    /// <summary>
    /// Both streams are read in the background because a child blocks once an unread pipe fills up.
    /// Their events can arrive on different threads, hence the lock around the shared writer. With
    /// a null display the child keeps the DISPLAY it inherits.
    /// </summary>
    void Spawn(string tool, string[] args, string output, string? display = null)
    {
        var psi = new ProcessStartInfo(Tools.Find(tool)!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env(display)) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var file = new StreamWriter(output) { AutoFlush = true };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (file) file.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (file) file.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _processes.Add(p);
    }

    static string SafeRead(string path)
    {
        try
        {
            // The writer still holds the log open, so sharing must allow writing. A log that does
            // not exist yet reads as empty text.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    public sealed record Notify(double time, string app, string icon, string title, string body, List<string> hints);

    /// <summary>Every Notify call the monitor saw so far, with its time (seconds since 1970).</summary>
    public List<Notify> NotifyCalls()
    {
        var text = SafeRead(MonitorLog);
        var list = new List<Notify>();
        // A call is a header line ending in member=Notify plus the following lines indented by at
        // least three spaces. The quoted strings in that body are taken in order: app, icon,
        // title, body, and whatever follows goes into hints. Escapes stay as the monitor printed
        // them.
        foreach (Match m in Regex.Matches(text, @"method call time=([\d.]+)[^\n]*member=Notify\n(?<body>(?:   [^\n]*\n?)*)"))
        {
            var strings = Regex.Matches(m.Groups["body"].Value, "string \"((?:[^\"\\\\]|\\\\.)*)\"").Select(s => s.Groups[1].Value).ToList();
            if (strings.Count < 4) continue;
            list.Add(new Notify(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), strings[0], strings[1], strings[2], strings[3], strings.Skip(4).ToList()));
        }
        return list;
    }

    /// <summary>
    /// Counts messages of any kind, signals included, whereas NotifyCalls takes method calls only.
    /// The member name becomes part of the pattern, and the word boundary keeps a longer name from
    /// matching.
    /// </summary>
    public int Count(string member) => Regex.Matches(SafeRead(MonitorLog), "member=" + member + "\\b").Count;

    /// <summary>Invokes the default action of the newest notification, as a click on it does.</summary>
    public void ClickNewest(string? display) => Tools.Run("dunstctl", ["action", "0"], Env(display), 10_000);

    public void Dispose()
    {
        foreach (var p in _processes)
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        if (_daemonPid > 0)
        {
            try
            {
                Process.GetProcessById(_daemonPid).Kill();
            }
            catch (ArgumentException)
            {
            }
        }
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
