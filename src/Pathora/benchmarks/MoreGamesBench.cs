/*
 * Times the more-games screen with a state machine that the window advances one step per presented
 * frame, through AfterFrame. After a settling wait, each round wipes what was loaded, opens the
 * screen cold, samples steady frames, reloads with the screen closed, opens it warm and pauses.
 * The phases share _openedAt, the start mark of the opening being timed, and _frames, the frames
 * spent in the current phase. After the last round the collected times are printed and the game
 * quits.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pathora.Benchmarks;

/// <summary>
/// --bench moregames: in the real window, uncapped, times the more-games screen from opening to every icon drawn,
/// and every frame meanwhile. A cold round opens the screen with nothing loaded or kept (download, decode and upload
/// while it shows); a warm round opens it after the catalogue and icons loaded in the background, as at a normal start.
/// </summary>
sealed class MoreGamesBench : Bench
{
    const int Rounds = 6;
    const int SettleFrames = 150, SteadyFrames = 120, GapFrames = 20;

    enum Phase { Settle, Wipe, ColdOpen, Steady, WarmLoad, WarmOpen, Gap }

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<double> _cold = new(), _warm = new(), _loadingFrames = new(), _steadyFrames = new(), _warmFrames = new();
    Phase _phase = Phase.Settle;
    /// <summary>
    /// In milliseconds on _clock. _last starts at 0, so the first frame time also holds the
    /// start-up, but Settle records no frames.
    /// </summary>
    double _last, _openedAt;
    int _frames, _round;
    Task? _wipe;

    public override void Configure(Pathora.Platform.RaylibBackend.WindowOptions options)
    {
        options.uncapped = true;
        options.afterFrame = AfterFrame;
    }

    string? AfterFrame(int frame)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        // Taken before the early return below, so frames without a menu don't pile up into one
        // long frame later.
        var dt = now - _last;
        _last = now;
        var menu = MenuUI.instance;
        var games = menu?.manager;
        if (menu == null || games == null) return null;
        _frames++;
        // Measured as before the game asked about usage statistics: the question does not stand over the screen.
        if (_frames == 1 && !Tolvo.Services.Analytics.wasAsked) Tolvo.Services.Analytics.Answer(true);
        switch (_phase)
        {
            case Phase.Settle:
                if (_frames < SettleFrames) break;
                if (!GamesLoader.IsConfigured)
                {
                    Console.WriteLine("moregames-bench needs PATHORA_CATALOGUE_URL (for example: dotnet run --project tools/CatalogueServer -- --port 5080)");
                    Application.Quit();
                    break;
                }
                StartWipe(games);
                break;
            case Phase.Wipe:
                // Polled once a frame rather than waited on, so the window keeps presenting while
                // the folder is deleted.
                if (!_wipe!.IsCompleted) break;
                // Marked before the calls that open the screen, so their own cost is in the
                // figure. Opened at 1000 with callbacks at 1016 and 1040, the frames are 16 and 24
                // ms and the sample 40 ms.
                _openedAt = now;
                menu.MoreGames();
                games.LoadGames();
                Next(Phase.ColdOpen);
                break;
            case Phase.ColdOpen:
                _loadingFrames.Add(dt);
                if (TimedOut(now)) break;
                if (!AllIconsDrawn(games)) break;
                _cold.Add(now - _openedAt);
                Next(Phase.Steady);
                break;
            case Phase.Steady:
                _steadyFrames.Add(dt);
                if (_frames < SteadyFrames) break;
                // The screen must be closed before the reload, or the icons would load in view.
                // Unlike StartWipe, this leaves the catalogue folder on disk.
                Close(menu);
                games.ClearGamesItems();
                GamesLoader.ClearApiData();
                games.LoadGames(); // in the background, as the menu does at start
                Next(Phase.WarmLoad);
                break;
            case Phase.WarmLoad:
                // _openedAt still holds the cold opening here, so the limit also spans the steady
                // frames.
                if (TimedOut(now)) break;
                if (!AllIconsReady(games)) break;
                _openedAt = now;
                menu.MoreGames();
                Next(Phase.WarmOpen);
                break;
            case Phase.WarmOpen:
                _warmFrames.Add(dt);
                if (!AllIconsDrawn(games)) break;
                _warm.Add(now - _openedAt);
                Close(menu);
                Next(Phase.Gap);
                break;
            case Phase.Gap:
                if (_frames < GapFrames) break;
                // One round gives one cold and one warm sample.
                if (++_round >= Rounds)
                {
                    Report();
                    Application.Quit();
                    break;
                }
                StartWipe(games);
                break;
        }
        return null;
    }

    /// <summary>
    /// Phases change only through here: a count left over from the last phase would end the next
    /// wait early. AfterFrame increments before its switch, so a phase sees 1 on its first frame.
    /// </summary>
    void Next(Phase p)
    {
        _phase = p;
        _frames = 0;
    }

    void StartWipe(MoreGames games)
    {
        games.ClearGamesItems();
        GamesLoader.ClearApiData();
        var folder = Path.Combine(DataFolder.CachePath, "catalogue");
        _wipe = Task.Run(() =>
        {
            // Directory.Delete throws on a missing folder, hence the check; true deletes its
            // contents too.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        });
        Next(Phase.Wipe);
    }

    static void Close(MenuUI menu)
    {
        menu.moreGamesUI?.SetActive(false);
        menu.HomeButton();
    }

    /// <summary>
    /// Ends the run when icons fail to arrive; on true the caller must leave its phase at once.
    /// </summary>
    bool TimedOut(double now)
    {
        if (now - _openedAt < 30_000) return false;
        Console.WriteLine("moregames-bench: the icons did not arrive in 30 s");
        Application.Quit();
        return true;
    }

    /// <summary>
    /// The running game gets no tile: a catalogue of 8 that includes it should give 7.
    /// </summary>
    static int Expected(MoreGames games)
    {
        int n = 0;
        foreach (var g in games.gamesData)
            if (g.name != games.CurrentGameName) n++;
        return n;
    }

    /// <summary>Every tile shows its own icon and the window has uploaded it, so it was drawn this frame.</summary>
    static bool AllIconsDrawn(MoreGames games)
    {
        // Before the catalogue arrives both counts can be 0, and the loop would then pass with
        // nothing to check.
        if (games.gamesItems.Count == 0 || games.gamesItems.Count != Expected(games)) return false;
        foreach (var t in games.gamesItems)
        {
            var s = t.IconImage?.sprite;
            if (s == null || s == IconPlaceholder.Sprite || s.textureHandle == null) return false;
        }
        return true;
    }

    /// <summary>
    /// Doesn't ask for a texture handle, since the screen is closed; an upload still to come falls
    /// into the warm time.
    /// </summary>
    static bool AllIconsReady(MoreGames games)
    {
        if (games.gamesItems.Count == 0 || games.gamesItems.Count != Expected(games)) return false;
        foreach (var t in games.gamesItems)
            if (t.IconImage?.sprite == null || t.IconImage.sprite == IconPlaceholder.Sprite) return false;
        return true;
    }

    /// <summary>
    /// Max throws on an empty list, so this runs only after full rounds, which put at least one
    /// value in each list.
    /// </summary>
    void Report()
    {
        static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        static double Median(List<double> l)
        {
            var s = l.OrderBy(v => v).ToList();
            // With an even count this is the upper middle value: the fourth of six.
            return s.Count == 0 ? 0 : s[s.Count / 2];
        }
        static double P95(List<double> l)
        {
            var s = l.OrderBy(v => v).ToList();
            // Takes a measured value without interpolating: for 50 frames, 47.5 is cut to index
            // 47.
            return s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)(s.Count * 0.95))];
        }
        Console.WriteLine("moregames-rounds " + Rounds + " tiles " + MenuUI.instance?.manager?.gamesItems.Count);
        Console.WriteLine("moregames-cold-open-to-icons-ms median " + F(Median(_cold)) + " max " + F(_cold.Max()));
        Console.WriteLine("moregames-warm-open-to-icons-ms median " + F(Median(_warm)) + " max " + F(_warm.Max()));
        Console.WriteLine("moregames-frame-while-loading-ms median " + F(Median(_loadingFrames)) + " p95 " + F(P95(_loadingFrames)) + " max " + F(_loadingFrames.Max()) + " frames " + _loadingFrames.Count);
        Console.WriteLine("moregames-frame-warm-open-ms median " + F(Median(_warmFrames)) + " max " + F(_warmFrames.Max()) + " frames " + _warmFrames.Count);
        Console.WriteLine("moregames-frame-steady-ms median " + F(Median(_steadyFrames)) + " p95 " + F(P95(_steadyFrames)) + " max " + F(_steadyFrames.Max()));
    }
}
