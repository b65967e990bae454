using System.Text;
using System.Text.Json;
using Raylib_cs;

namespace Pathora.Platform.RaylibBackend;

/// <summary>Where the window was: its windowed size and position (screen coordinates) and whether it filled the screen.</summary>
public sealed record WindowPlace(int x, int y, int width, int height, bool fullscreen)
{
    /// <summary>The file in the data folder that keeps it between runs.</summary>
    public const string FileName = "window.json";
    const int MaxBytes = 4096;

    /// <summary>The smallest window the game lays out in.</summary>
    public const int MinWidth = 270, MinHeight = 360;

    /// <summary>The stored place, or null when there is none; a file that cannot be read as one is set aside.</summary>
    public static WindowPlace? Load(string path)
    {
        const string subject = "The window's place", fallback = "the window opens at its default place";
        var bytes = DataFile.ReadOrSetAside(path, MaxBytes, subject, fallback);
        if (bytes == null) return null;
        string reason;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlace>(bytes, JsonRecords.Options);
            if (p != null && p.width > 0 && p.height > 0) return p;
            reason = "it holds no window size";
        }
        catch (JsonException e)
        {
            reason = e.Message;
        }
        DataFile.SetAside(path, subject, reason, fallback);
        return null;
    }

    public void Save(string path)
    {
        try
        {
            DataFile.Write(path, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(this, JsonRecords.Options)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window's place could not be stored in " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// The place fitted into the monitors' work areas: on the monitor it overlaps most (the first when it overlaps
    /// none, say a monitor that is gone), shrunk to fit it keeping its shape, and moved wholly inside it.
    /// </summary>
    public WindowPlace FitInto(IReadOnlyList<(int x, int y, int width, int height)> areas)
    {
        if (areas.Count == 0) return this;
        var best = areas[0];
        long bestOverlap = -1;
        foreach (var a in areas)
        {
            long ow = Math.Max(0, Math.Min(x + width, a.x + a.width) - Math.Max(x, a.x));
            long oh = Math.Max(0, Math.Min(y + height, a.y + a.height) - Math.Max(y, a.y));
            if (ow * oh > bestOverlap)
            {
                bestOverlap = ow * oh;
                best = a;
            }
        }
        var (w, h) = WorkArea.Fit(width, height, (best.width, best.height));
        w = Math.Max(Math.Min(MinWidth, best.width), w);
        h = Math.Max(Math.Min(MinHeight, best.height), h);
        int nx, ny;
        if (bestOverlap <= 0)
        {
            // Nowhere on any monitor now: centred on the first.
            nx = best.x + (best.width - w) / 2;
            ny = best.y + (best.height - h) / 2;
        }
        else
        {
            nx = Math.Clamp(x, best.x, best.x + best.width - w);
            ny = Math.Clamp(y, best.y, best.y + best.height - h);
        }
        return this with { x = nx, y = ny, width = w, height = h };
    }

    /// <summary>The monitors as raylib sees them, each less the room a title bar and panels take (main thread, window open).</summary>
    internal static List<(int x, int y, int width, int height)> MonitorAreas((int width, int height)? desktopArea)
    {
        var list = new List<(int, int, int, int)>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w <= 0 || h <= 0) continue;
            // The X desktop's work area (without panels) where it is smaller; a title bar's room elsewhere.
            if (desktopArea is { } d && n == 1) (w, h) = (Math.Min(w, d.width), Math.Min(h, d.height));
            else h = Math.Max(1, h - 40);
            list.Add(((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }
}

/// <summary>Restores the stored place when the window opens and stores it again when the game quits.</summary>
sealed class WindowPlaceKeeper
{
    readonly string? _path;
    readonly bool _sizeGiven;
    readonly WindowPlace? _stored;
    WindowPlace? _windowed;

    /// <summary>No path: nothing restored or stored (benchmarks, screenshots). A size given on the command line wins over the stored one.</summary>
    public WindowPlaceKeeper(string? path, bool sizeGiven)
    {
        _path = path;
        _sizeGiven = sizeGiven;
        if (path != null) _stored = WindowPlace.Load(path);
    }

    /// <summary>The size to open the window at.</summary>
    public (int width, int height) SizeToOpen(int width, int height) =>
        _stored != null && !_sizeGiven ? (_stored.width, _stored.height) : (width, height);

    /// <summary>
    /// Once the window is open: the stored place, fitted into the monitors as they are now. Returns whether it
    /// filled the screen, to do again once the scene is joined (the screen's size must not change under its build).
    /// </summary>
    public bool Opened((int width, int height)? desktopArea)
    {
        if (_stored == null) return false;
        var want = _sizeGiven ? _stored with { width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight() } : _stored;
        var fit = want.FitInto(WindowPlace.MonitorAreas(desktopArea));
        if ((fit.width, fit.height) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(fit.width, fit.height);
        Raylib.SetWindowPosition(fit.x, fit.y);
        Log.Info("Window place restored: " + fit.width + "x" + fit.height + " at " + fit.x + "," + fit.y + (fit.fullscreen ? ", full screen" : ""));
        return fit.fullscreen;
    }

    static WindowPlace Current(bool fullscreen)
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    /// <summary>Called just before the window fills the screen: the windowed place it will come back to.</summary>
    public void BeforeFullscreen() => _windowed = Current(false);

    /// <summary>Stores the place as the game quits (main thread, window still open).</summary>
    public void Save()
    {
        if (_path == null || !Raylib.IsWindowReady()) return;
        var place = Application.isFullscreen ? (_windowed ?? _stored ?? Current(false)) with { fullscreen = true } : Current(false);
        if (place.width > 0 && place.height > 0) place.Save(_path);
    }
}
