using System.Diagnostics;
using System.Globalization;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>
/// The real game's sound, heard through a private PulseAudio server whose only output is a null sink:
/// the sink's monitor is recorded with parec while the game plays sounds (PATHORA_SOUND_CHECK), and sox measures it.
/// </summary>
public sealed class AudioEndToEndTests : IClassFixture<AudioEndToEndTests.Sink>
{
    readonly Sink _sink;

    public AudioEndToEndTests(Sink sink) => _sink = sink;

    [SkippableTheory]
    [InlineData("BeginnerLevel", true)]
    [InlineData("activatePart", true)]
    [InlineData("off,BeginnerLevel,activatePart", false)]
    public void The_game_is_heard_when_it_plays_a_sound_and_silent_with_the_sound_off(string check, bool audible)
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        _sink.Require();

        var data = Directory.CreateTempSubdirectory("pathora-audio-").FullName;
        var raw = Path.Combine(data, "rec.raw");
        var (code, output) = _sink.Record(raw, () =>
        {
            var env = GameProcess.Env(x!.Display);
            foreach (var (k, v) in _sink.Env) env[k] = v;
            env["PATHORA_SOUND_CHECK"] = check;
            var r = Tools.Run("dotnet", new[] { GameProcess.Dll, "--data-dir", data }, env, 90_000);
            return (r.code, r.stdout + r.stderr);
        });

        Assert.True(code == 0, "exit " + code + "\n" + output);
        Assert.Contains("Audio device ready", output);
        Assert.Contains("Sound check done", output);
        var stat = Sox(raw);
        // The game's stream runs all the time, so even silence is seconds of recording.
        Assert.True(stat.seconds > 3, "only " + stat.seconds + " s recorded\n" + output);
        if (audible)
        {
            Assert.True(stat.rms > 0.005 && stat.max > 0.05, $"too quiet: RMS {stat.rms}, peak {stat.max}");
            Assert.True(stat.max < 0.99, "clipped: peak " + stat.max);
        }
        else
        {
            Assert.True(stat.max < 0.001, $"not silent: RMS {stat.rms}, peak {stat.max}");
        }
    }

    [SkippableFact]
    public void The_game_is_silent_while_another_window_has_the_focus()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        _sink.Require();
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("xclock") == null, "xclock (x11-apps) is not installed");

        var data = Directory.CreateTempSubdirectory("pathora-audio-away-").FullName;
        var raw = Path.Combine(data, "rec.raw");
        var clockInfo = new ProcessStartInfo("xclock") { UseShellExecute = false };
        clockInfo.Environment["DISPLAY"] = x!.Display;
        using var clock = Process.Start(clockInfo)!;
        try
        {
            var (code, output) = _sink.Record(raw, () =>
            {
                var env = new Dictionary<string, string>(_sink.Env) { ["PATHORA_SOUND_CHECK"] = "Back,activatePart" };
                using var game = GameProcess.StartFrom(GameProcess.Dll, env, x.Display, data);
                // Away before the check's first second is up: its music and sounds all come while the game is not in front.
                var clockWindow = game.Xdo("search", "--sync", "--onlyvisible", "--pid", clock.Id.ToString()).Trim().Split('\n')[0];
                game.Xdo("windowfocus", "--sync", clockWindow);
                game.WaitForOutput("Sound check done", 60_000);
                Poll.WaitFor(() => game.HasExited, 30); // it quits by itself after the check
                return (game.Close(), game.Output);
            });
            Assert.True(code == 0, "exit " + code + "\n" + output);
            Assert.Contains("Audio device ready", output);
            var stat = Sox(raw);
            Assert.True(stat.seconds > 3, "only " + stat.seconds + " s recorded\n" + output);
            Assert.True(stat.max < 0.001, $"heard while away: RMS {stat.rms}, peak {stat.max}");
        }
        finally
        {
            clock.Kill();
        }
    }

    /// <summary>
    /// Raw audio has no header, so the rate, sample format and channel count given here have to
    /// match those Record passes to parec. sox writes its statistics to standard error, so both
    /// streams are searched, and the labels must match its spacing exactly.
    /// </summary>
    static (double seconds, double rms, double max) Sox(string raw)
    {
        var r = Tools.Run("sox", new[] { "-t", "raw", "-r", "44100", "-e", "signed", "-b", "16", "-c", "2", raw, "-n", "stat" });
        double Field(string label)
        {
            foreach (var line in (r.stdout + r.stderr).Split('\n'))
                if (line.StartsWith(label, StringComparison.Ordinal))
                    return double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
            throw new InvalidOperationException("sox gave no '" + label + "':\n" + r.stdout + r.stderr);
        }
        // The peak is the larger of the highest sample and the negated lowest: 0.2 and -0.6 give
        // 0.6.
        return (Field("Length (seconds)"), Field("RMS     amplitude"), Math.Max(Field("Maximum amplitude"), -Field("Minimum amplitude")));
    }

    /// <summary>A PulseAudio server of our own (fresh home and runtime folders) with a null sink as its default output.</summary>
    public sealed class Sink : IDisposable
    {
        // Tools missing: the tests skip. Installed but not working: they fail with the reason.
        readonly string? whyNot, failure;
        public readonly Dictionary<string, string> Env = new();
        readonly string _dir;
        const string SinkName = "pathora_test_sink";

        public Sink()
        {
            _dir = Directory.CreateTempSubdirectory("pathora-pulse-").FullName;
            if (OperatingSystem.IsWindows())
            {
                whyNot = "PulseAudio recording needs Linux";
                return;
            }
            foreach (var tool in new[] { "pulseaudio", "pactl", "parec", "sox" })
            {
                if (Tools.Find(tool) == null)
                {
                    whyNot = tool + " is not installed (apt-get install pulseaudio pulseaudio-utils sox)";
                    return;
                }
            }
            var home = Path.Combine(_dir, "home");
            var xdg = Path.Combine(_dir, "xdg");
            Directory.CreateDirectory(home);
            Directory.CreateDirectory(xdg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Env["HOME"] = home;
            Env["XDG_RUNTIME_DIR"] = xdg;
            Env["PULSE_SERVER"] = "unix:" + Path.Combine(xdg, "pulse", "native");
            try
            {
                var start = Tools.Run("pulseaudio", new[] { "-D", "--exit-idle-time=-1", "--system=false", "--log-target=file:" + Path.Combine(_dir, "pa.log") }, Env, 20_000);
                if (start.code != 0)
                {
                    failure = "pulseaudio did not start: " + start.stderr;
                    return;
                }
                var load = Tools.Run("pactl", new[] { "load-module", "module-null-sink", "sink_name=" + SinkName }, Env, 20_000);
                var def = Tools.Run("pactl", new[] { "set-default-sink", SinkName }, Env, 20_000);
                if (load.code != 0 || def.code != 0) failure = "the null sink could not be made: " + load.stderr + def.stderr;
            }
            catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception)
            {
                failure = "pulseaudio could not be used: " + e.Message;
            }
        }

        /// <summary>Skips the test where the tools are missing; fails it where they are installed but did not start.</summary>
        public void Require()
        {
            Skip.If(whyNot != null, whyNot);
            if (failure != null) throw new InvalidOperationException(failure);
        }

        // 16-bit stereo at 44.1 kHz.
        const int BytesPerSecond = 44100 * 4;

        /// <summary>
        /// Records the sink while <paramref name="run"/> runs: from when the recording is live (the server's first
        /// data reaches the file, a second or two after the recorder connects) until what played at run's end is in
        /// the file (the file has grown by a few tenths of a second of sound since).
        /// </summary>
        public (int code, string output) Record(string rawFile, Func<(int code, string output)> run)
        {
            var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
            // Small pieces: by default the server hands over two seconds at a time.
            foreach (var a in new[] { "--latency-msec=100", "-d", SinkName + ".monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", rawFile })
                psi.ArgumentList.Add(a);
            foreach (var (k, v) in Env) psi.Environment[k] = v;
            using var parec = Process.Start(psi)!;
            long Size() => File.Exists(rawFile) ? new FileInfo(rawFile).Length : 0;
            try
            {
                if (!Poll.WaitFor(() => Size() > 0 || parec.HasExited, 20) || parec.HasExited)
                    throw new InvalidOperationException("the recording did not start: " + (parec.HasExited ? parec.StandardError.ReadToEnd() : "no sound data in 20 s"));
                var result = run();
                var atEnd = Size();
                if (!Poll.WaitFor(() => Size() >= atEnd + BytesPerSecond * 3 / 10, 20))
                    throw new InvalidOperationException("the recording stopped growing after the run" + (parec.HasExited ? ": " + parec.StandardError.ReadToEnd() : ""));
                return result;
            }
            finally
            {
                if (!parec.HasExited) parec.Kill();
                parec.WaitForExit(5000);
            }
        }

        public void Dispose()
        {
            // Env is filled just before the server is started, so an empty one means there is
            // nothing to stop. The same variables lead --kill to this server and not to the user's
            // own.
            if (Env.Count > 0)
            {
                try
                {
                    Tools.Run("pulseaudio", new[] { "--kill" }, Env, 10_000);
                }
                catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception)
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
}
