/*
 * Sends packaged files and short hand-written texts through two JSON set-ups and demands the same
 * output from both. The set-ups copy the same JsonRecords.Options and differ in their resolver:
 * one knows just the generated metadata, the other uses reflection and serves as the reference.
 * Records supplies a type and a sample text for each case; the ads settings and the level writers
 * have tests of their own, because they go through the game's own reading and writing methods.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pathora.Rules;
using Services.Ads;
using Pathora.Tests.CrossPromo;
using Tolvo.Tools.MoreGames;

namespace Pathora.Tests.Engine;

/// <summary>
/// The release build is trimmed and has no reflection-based JSON: every record the game reads or writes must come
/// out of the generated metadata exactly as reflection made it.
/// </summary>
public class GeneratedJsonTests
{
    /// <summary>
    /// There is no reflection to fall back on: a type that neither generated context knows makes
    /// the serializer throw, so a forgotten registration fails here. Combine asks the contexts in
    /// the order given and takes the first answer.
    /// </summary>
    static readonly JsonSerializerOptions s_generatedOnly = new(JsonRecords.Options)
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(GameJson.Default, RecordJson.Records),
    };

    static readonly JsonSerializerOptions s_reflection = new(JsonRecords.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>
    /// Reads from the output folder of the tests, so the build has to copy the game's resources
    /// there.
    /// </summary>
    static string Packaged(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", name));

    /// <summary>
    /// The theory covers what is listed here, so a new record that the game reads or writes needs
    /// its own row.
    /// </summary>
    public static TheoryData<string, Type, string> Records => new()
    {
        { "a level", typeof(SaveLevel), Packaged("Levels/Expert/Level_1/Level_2.json") },
        { "a solution", typeof(SavePassing), Packaged("Passing/Expert/Level_1/Passing_2.json") },
        { "the reminders", typeof(NotificationsContent), Packaged("notifications.json") },
        { "the kept catalogue", typeof(KeptCatalogue.Envelope), "{\"address\":\"http://127.0.0.1:1/c\",\"etag\":\"\\\"x\\\"\",\"body\":\"[]\"}" },
        { "the catalogue", typeof(APIGames), CatalogueFixtures.Catalogue("Orbit", "Comet") },
        { "the window's place", typeof(Pathora.Platform.RaylibBackend.WindowPlace), "{\"x\":-1200,\"y\":40,\"width\":540,\"height\":960,\"fullscreen\":true}" },
        { "my levels' list", typeof(MyLevelIndex), "{\"levels\":[{\"id\":\"L1\",\"name\":\"Stairs\",\"verdict\":\"OneSolution\",\"grade\":\"Easy\",\"solvable\":true}]}" },
        { "the level being made", typeof(WorkingLevel), "{\"name\":\"Mine\",\"savedId\":\"\",\"level\":" + Packaged("Levels/Beginner/Level_1/Level_1.json") + "}" },
        { "a game's stores", typeof(PlatformsData), "{\"data\":" + CatalogueFixtures.Stores(("GooglePlay", "https://play.example/orbit"), ("AppStore", "https://apps.example/orbit")) + "}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_reads_and_writes_the_same_without_reflection(string _, Type type, string json)
    {
        var generated = JsonSerializer.Deserialize(json, type, s_generatedOnly);
        var reflected = JsonSerializer.Deserialize(json, type, s_reflection);
        Assert.NotNull(generated);
        // The two objects are compared through their text, as the record types need not define
        // equality. Each is written by the set-up that read it, so reading and writing are both
        // covered.
        Assert.Equal(JsonSerializer.Serialize(reflected, type, s_reflection), JsonSerializer.Serialize(generated, type, s_generatedOnly));
    }

    [Fact]
    public void The_packaged_ads_settings_read_the_same_without_reflection()
    {
        var text = Packaged("ads.json");
        // Works on a copy, because serializer options are locked once used and s_generatedOnly is
        // shared with the theory.
        var options = new JsonSerializerOptions(s_generatedOnly) { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() }, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var generated = JsonSerializer.Deserialize<AdsSettings>(text, options)!;
        // The game's own parser supplies the expected value, and it must report no error for the
        // packaged file.
        Assert.Equal(JsonSerializer.Serialize(AdsSettings.Parse(text, out var error), options), JsonSerializer.Serialize(generated, options));
        Assert.Equal("", error);
    }

    [Fact]
    public void Level_files_are_written_byte_for_byte_as_before()
    {
        var level = RecordJson.ReadLevel(Packaged("Levels/Expert/Level_1/Level_2.json"));
        // Comparing whole strings also catches a change in property order, spacing or number
        // format. Both ways of writing a level are held to the same reflected text.
        Assert.Equal(JsonSerializer.Serialize(level, s_reflection), RecordJson.Write(level));
        Assert.Equal(JsonSerializer.Serialize(level, s_reflection), JsonRecords.ToJson(level));
    }
}
