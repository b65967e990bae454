/*
 * Writes a settings file into a Resources folder inside the test world's data folder, loads it and
 * checks which values come back and what is warned about. The constructor points Resources.Root at
 * that folder before a test reads anything. Read then writes, reloads and loads in that order, so
 * a later Settings.Get in the same test sees the file just written.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

/// <summary>Resources/settings.json as a modder or a broken package leaves it: defaults and one warning, never a failed start.</summary>
public sealed class SettingsFileTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly string _resources;

    public SettingsFileTests()
    {
        _resources = Path.Combine(_w.dataDir, "Resources");
        Directory.CreateDirectory(_resources);
        Resources.Root = _resources;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The default passed is the word fallback, so getting it back means the file gave no usable
    /// text for that name.
    /// </summary>
    string Read(string json, string name)
    {
        File.WriteAllText(Path.Combine(_resources, "settings.json"), json);
        Settings.Reload();
        Settings.LoadSoon(); // as the start reads it, on a worker
        return Settings.Get(name, "fallback");
    }

    [Theory]
    [InlineData("[1,2,3]", "a list")]
    [InlineData("42", "a number")]
    [InlineData("\"x\"", "a text")]
    [InlineData("null", "null")]
    [InlineData("true", "true or false")]
    public void A_top_level_that_is_not_an_object_gives_defaults_and_one_warning(string json, string kind)
    {
        Assert.Equal("fallback", Read(json, "package_id"));
        var line = Assert.Single(_w.Lines(LogLevel.Warning));
        Assert.Contains("its top level is " + kind + ", not an object", line);
    }

    [Fact]
    public void Values_of_the_wrong_type_keep_their_defaults_and_the_rest_are_used()
    {
        var json = "{\"package_id\":5,\"catalogueUrl\":\"http://127.0.0.1:1/games.json\",\"ad_app_key\":{\"a\":1},\"other_game_0\":null}";
        Assert.Equal("fallback", Read(json, "package_id"));
        Assert.Equal("http://127.0.0.1:1/games.json", Settings.Get("catalogueUrl"));
        Assert.Equal("fallback", Settings.Get("ad_app_key", "fallback"));
        // The three bad values share one warning, which names them in the order they have in the
        // file; catalogueUrl is text and so is not listed.
        var line = Assert.Single(_w.Lines(LogLevel.Warning));
        Assert.Contains("package_id, ad_app_key, other_game_0 should be text", line);
    }
}
