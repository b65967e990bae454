using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>Opening an address through the desktop's opener: its answer counts, not only that it started.</summary>
// Puts a stand-in opener first on PATH, which every test's game would use: alone.
[Collection(ProcessWide.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OpenAddressTests : IDisposable
{
    readonly string _bin = Directory.CreateTempSubdirectory("pathora-opener-").FullName;
    readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        Directory.Delete(_bin, true);
    }

    /// <summary>An xdg-open that notes the address and ends with the given status, as the real one does when no handler exists.</summary>
    string Opener(int exitCode, string message = "")
    {
        var log = Path.Combine(_bin, "asked");
        var script = Path.Combine(_bin, "xdg-open");
        File.WriteAllText(script, "#!/bin/sh\necho \"$1\" >> '" + log + "'\n" + (message.Length > 0 ? "echo '" + message + "' >&2\n" : "") + "exit " + exitCode + "\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", _bin + ":" + _path);
        return log;
    }

    [Fact]
    public void When_no_handler_exists_the_player_sees_the_address_to_open_another_way()
    {
        var asked = Opener(3, "xdg-open: no method available for opening 'https://play.google.com/...'");
        using var w = new MenuWorld();
        w.world.Step(120); // the title's row of buttons pops in
        w.Tap(w.Find(w.game.title, "RateButton"));
        w.Until(() => w.menu.addressMessage!.activeSelf);
        Assert.Contains("https://play.google.com/store/apps/details?id=com.tolvo.pathora", w.menu.addressText!.text.Replace("\n", ""));
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.tolvo.pathora"], File.ReadAllLines(asked));
        Assert.Single(w.world.Lines(LogLevel.Warning), l => l.Contains("xdg-open ended with 3") && l.Contains("no method available"));
    }

    [Fact]
    public void An_address_the_opener_takes_shows_no_message()
    {
        var asked = Opener(0);
        using var w = new MenuWorld();
        w.world.Step(120);
        w.Tap(w.Find(w.game.title, "RateButton"));
        w.Until(() => w.world.InfoLines.Contains("Opened https://play.google.com/store/apps/details?id=com.tolvo.pathora"));
        w.world.Step(30);
        Assert.Single(File.ReadAllLines(asked));
        Assert.False(w.menu.addressMessage!.activeSelf);
        Assert.DoesNotContain(w.world.Lines(LogLevel.Warning), l => l.Contains("Could not open"));
    }
}
