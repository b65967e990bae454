/*
 * Checks what the command line accepts, prints and returns, and, in a second class, which
 * addresses reach the URL opener and how a culture becomes a language name. Parsing is tested
 * directly through `CommandLine.Parse`, which reports a bad option in `error`. The printed text
 * and exit codes are tested through `Program.Main`, with a console writer swapped for a
 * `StringWriter` during the call and put back afterwards.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

// These swap the process's console writers to read what the program prints, so they run alone.
[Collection(ProcessWide.Name)]
public class CommandLineTests
{
    [Theory]
    [InlineData("--size 800x600", 800, 600, 0, null)]
    [InlineData("--screenshot out.png", 540, 960, 5, "out.png")]
    [InlineData("--screenshot out.png --frames 12", 540, 960, 12, "out.png")]
    [InlineData("--frames 3", 540, 960, 3, null)]
    public void Options_are_read(string args, int w, int h, int frames, string? shot)
    {
        // Options not given keep their defaults: 540x960, no screenshot and 0 frames. A screenshot
        // without `--frames` raises the frame count to 5, while an explicit 12 wins over that.
        var c = CommandLine.Parse(args.Split(' '));
        Assert.Null(c.error);
        Assert.Equal((w, h, frames, shot), (c.width, c.height, c.frames, c.screenshot));
    }

    [Fact]
    public void A_share_code_is_read_and_a_damaged_one_says_why()
    {
        // Beginner chapter 1 level 1's code.
        Assert.Equal("11X9G12AZV", CommandLine.Parse(["--play-code", "11X9G12AZV"]).playCode);
        // Lower case is accepted as well. The next code lacks its last character, and its error
        // must name the option before the reason.
        Assert.Null(CommandLine.Parse(["--play-code", "11x9g12azv"]).error);
        var bad = CommandLine.Parse(["--play-code", "11X9G12AZ"]);
        Assert.Equal("--play-code: " + Pathora.Rules.ShareCode.DamagedMessage, bad.error);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size")]
    [InlineData("--size 10x10")]
    [InlineData("--size wide")]
    [InlineData("--frames 0")]
    [InlineData("--frames -4")]
    [InlineData("--data-dir")]
    [InlineData("--bench everything")]
    [InlineData("--play-code")]
    [InlineData("--play-code 11X9G12AZW")] // one character changed
    [InlineData("--play-code ../../etc/passwd")]
    public void Bad_options_print_usage_and_exit_with_2(string args)
    {
        // Usage after a mistake is expected on the error writer; help and version, which were
        // asked for, go to the standard one.
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(args.Split(' ')));
        }
        finally
        {
            // The writer belongs to the whole process, so it goes back even when the assertion
            // throws; otherwise later tests would print into this one.
            Console.SetError(old);
        }
        Assert.Contains("Usage: Pathora", err.ToString());
    }

    [Theory]
    [InlineData("--help", "Usage: Pathora")]
    [InlineData("--version", "Pathora 0.1.0")]
    public void Help_and_version_print_and_exit_cleanly(string arg, string expected)
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(new[] { arg }));
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.Contains(expected, output.ToString());
    }
}

public class PlatformServiceTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("https://example.org/pathora", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("market://details?id=com.tolvo.pathora", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        // Stands in for the system's opener, so no browser starts. It returns true, so a false
        // from `OpenURL` can only come from the address being refused.
        Application.urlOpener = u =>
        {
            seen.Add(u);
            return true;
        };
        Assert.Equal(opened, Application.OpenURL(url));
        // The count shows that a refused address was never handed on, which the return value alone
        // would not prove.
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("de", "German")]
    [InlineData("zh-CN", "Chinese")]
    [InlineData("", "English")]
    public void The_language_is_the_English_name_of_the_culture(string culture, string expected)
    {
        // The region does not show in the result: "zh-CN" gives "Chinese", just as the bare "de"
        // gives "German".
        Assert.Equal(expected, Localization.FromCulture(new System.Globalization.CultureInfo(culture)));
    }
}
