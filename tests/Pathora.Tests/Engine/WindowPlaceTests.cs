/*
 * Checks how a stored window place is fitted to a set of monitors and how it is written to and
 * read from its file. The fitting cases run on tuples of x, y, width and height, so no real
 * monitor is needed. The file tests each work in a temporary folder of their own, deleted in a
 * finally block, and go through Save and Load with a full path. Load gives null both for a missing
 * file and for a refused one.
 */
using Pathora.Platform.RaylibBackend;

namespace Pathora.Tests.Engine;

/// <summary>The window's stored place: fitted into the monitors there are now, and a bad file never in the way.</summary>
public class WindowPlaceTests
{
    static readonly (int, int, int, int)[] OneScreen = [(0, 0, 1920, 1040)];
    /// <summary>
    /// The second monitor begins at x = 1920, where the first ends, and is lower: 984 against 1040.
    /// </summary>
    static readonly (int, int, int, int)[] TwoScreens = [(0, 0, 1920, 1040), (1920, 0, 1280, 984)];

    /// <summary>
    /// Hanging off the right: 1700 + 540 is past 1920, so x becomes 1920 - 540 = 1380. Too tall:
    /// 984 / 1200 = 0.82, so the width 600 becomes 492. Centred: (1920 - 540) / 2 = 690 and (1040 -
    /// 960) / 2 = 40.
    /// </summary>
    public static TheoryData<string, (int, int, int, int)[], WindowPlace, WindowPlace> Cases => new()
    {
        { "fits as it is", OneScreen, new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },
        { "hanging off the right edge: moved in", OneScreen, new(1700, 50, 540, 960, false), new(1380, 50, 540, 960, false) },
        { "above the top: moved down", OneScreen, new(100, -300, 540, 960, false), new(100, 0, 540, 960, false) },
        { "on the second monitor: stays there", TwoScreens, new(2000, 10, 540, 960, false), new(2000, 10, 540, 960, false) },
        { "taller than the monitor it is on: shrunk keeping its shape", TwoScreens, new(2000, 0, 600, 1200, false), new(2000, 0, 492, 984, false) },
        { "on a monitor that is gone: centred on the first", OneScreen, new(2500, 100, 540, 960, false), new(690, 40, 540, 960, false) },
        { "full screen is kept", OneScreen, new(100, 50, 540, 960, true), new(100, 50, 540, 960, true) },
        { "a size below the smallest layout grows to it", OneScreen, new(10, 10, 20, 20, false), new(10, 10, 270, 360, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_place_is_fitted_into_the_monitors(string why, (int, int, int, int)[] monitors, WindowPlace stored, WindowPlace expected)
    {
        // The fitted place goes into the message, so a failing case shows its name and the result
        // it got.
        Assert.True(expected == stored.FitInto(monitors), why + ": " + stored.FitInto(monitors));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"x\": 1, \"y\": 2}")] // no size
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": -5, \"height\": 10, \"fullscreen\": false}")]
    [InlineData("[1, 2, 3]")]
    public void A_file_that_is_no_place_is_set_aside_and_the_window_opens_at_its_default(string content)
    {
        var dir = Directory.CreateTempSubdirectory("pathora-place-").FullName;
        try
        {
            var path = Path.Combine(dir, WindowPlace.FileName);
            File.WriteAllText(path, content);
            Assert.Null(WindowPlace.Load(path));
            // The bad file must be gone from its path, or the next start would meet it again.
            Assert.False(File.Exists(path));
            var aside = Assert.Single(Directory.GetFiles(dir, WindowPlace.FileName + ".bad-*"));
            Assert.Equal(content, File.ReadAllText(aside)); // kept as it was
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_place_stored_is_the_place_loaded()
    {
        var dir = Directory.CreateTempSubdirectory("pathora-place-").FullName;
        try
        {
            var path = Path.Combine(dir, WindowPlace.FileName);
            Assert.Null(WindowPlace.Load(path)); // none yet
            // A negative x and full screen are stored as they are: loading alone does not fit the
            // place into a monitor.
            var place = new WindowPlace(-20, 35, 700, 1100, true);
            place.Save(path);
            Assert.Equal(place, WindowPlace.Load(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
