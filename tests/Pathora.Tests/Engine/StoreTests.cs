/*
 * Checks that the PlayerPrefs store keeps its values in a file, and that JsonRecords turns records
 * into JSON and back. Each store test works in the data folder of its own TestWorld: it sets
 * values or writes raw text to the store file, calls Reload so the store reads the file again, and
 * checks the values, the warnings and the files left in the folder. One test lets a second process
 * write the same file and kills it. The record tests need no world and compare exact JSON text or
 * the fields read from it.
 */
using System.Diagnostics;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

public class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each InlineData row, so no store
    /// file is carried over from one to the next.
    /// </summary>
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();
    string StoreFile => Path.Combine(_w.dataDir, PlayerPrefs.FileName);

    [Fact]
    public void Values_keep_their_type_and_survive_a_restart()
    {
        PlayerPrefs.SetInt("Hints", 3);
        PlayerPrefs.SetFloat("Ratio", 1f); // a whole float must not come back as an int
        PlayerPrefs.SetFloat("Half", 0.5f);
        PlayerPrefs.SetString("LastPlayedLevel", "Levels/Hard/Level_3/Level_17");
        PlayerPrefs.SetString("Odd", "quote \" and ünïcode");

        // No save is called first, so the test also requires that values set just before a Reload
        // are not lost.
        PlayerPrefs.Reload();

        Assert.Equal(3, PlayerPrefs.GetInt("Hints", 9));
        // The default 9 differs from the stored 1, so a float that came back as an int would
        // answer 9 and fail.
        Assert.Equal(1f, PlayerPrefs.GetFloat("Ratio", 9));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("Half"));
        Assert.Equal("Levels/Hard/Level_3/Level_17", PlayerPrefs.GetString("LastPlayedLevel"));
        Assert.Equal("quote \" and ünïcode", PlayerPrefs.GetString("Odd"));
        Assert.True(PlayerPrefs.HasKey("Ratio"));
        Assert.False(PlayerPrefs.HasKey("Volume"));
        // A read of another type answers the default, as a key has one type.
        Assert.Equal(7, PlayerPrefs.GetInt("Ratio", 7));
        Assert.Equal("d", PlayerPrefs.GetString("Hints", "d"));
    }

    /// <summary>
    /// The rows differ in how they fail: "[1,2,3]" is valid JSON but not an object, and an empty
    /// file counts as garbage too, not as a store without values.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    public void A_garbage_file_is_set_aside_and_the_game_starts_with_defaults(string content)
    {
        File.WriteAllText(StoreFile, content);
        PlayerPrefs.Reload();

        Assert.Equal(3, PlayerPrefs.GetInt("Hints", 3));
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.Contains("could not be read") && l.Contains("starting with defaults"));
        var aside = Directory.GetFiles(_w.dataDir, PlayerPrefs.FileName + ".bad-*");
        // Exactly one copy must exist, holding the text unchanged, so a player's damaged file can
        // still be looked into.
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // The store works again afterwards.
        PlayerPrefs.SetInt("Hints", 2);
        // Without this second Reload the 2 could come from memory alone; now it must have reached
        // a new, readable file.
        PlayerPrefs.Reload();
        Assert.Equal(2, PlayerPrefs.GetInt("Hints"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_but_never_reads_or_writes_a_file()
    {
        File.WriteAllText(StoreFile, "{\"Hints\": 7}");
        PlayerPrefs.OpenInMemory();
        Assert.False(PlayerPrefs.HasKey("Hints")); // the file beside it is not read
        PlayerPrefs.SetInt("Hints", 3);
        PlayerPrefs.SetString("BeginnerLevel_11", "Complete");
        Assert.Equal((3, "Complete"), (PlayerPrefs.GetInt("Hints"), PlayerPrefs.GetString("BeginnerLevel_11")));
        Assert.Equal("{\"Hints\": 7}", File.ReadAllText(StoreFile));
        // The list must hold just the file put there above, so an extra temporary or set-aside
        // file whose name starts with "prefs" would fail as well.
        Assert.Equal([StoreFile], Directory.GetFiles(_w.dataDir, "prefs*"));

        PlayerPrefs.Open(StoreFile); // back to the file: its values, not the memory's
        Assert.Equal(7, PlayerPrefs.GetInt("Hints"));
        Assert.False(PlayerPrefs.HasKey("BeginnerLevel_11"));
    }

    [Fact]
    public void Values_of_unknown_shape_are_skipped_and_the_rest_kept()
    {
        // 99999999999 is above int.MaxValue (2147483647) and Nested is an object. Theme stands
        // after both, so reading has to go on past them.
        File.WriteAllText(StoreFile, "{\"Hints\":4,\"Nested\":{\"a\":1},\"Big\":99999999999,\"Theme\":2}");
        PlayerPrefs.Reload();
        Assert.Equal(4, PlayerPrefs.GetInt("Hints"));
        Assert.Equal(2, PlayerPrefs.GetInt("Theme"));
        Assert.False(PlayerPrefs.HasKey("Nested"));
        // One unfit value does not make the file garbage: it stays in place and is not set aside.
        Assert.Empty(Directory.GetFiles(_w.dataDir, "*.bad-*"));
    }

    [Fact]
    public void A_kill_during_writes_leaves_the_old_or_the_new_values_never_a_broken_file()
    {
        var churn = Path.Combine(AppContext.BaseDirectory, "StoreChurn.dll");
        Assert.True(File.Exists(churn), "StoreChurn.dll missing beside the tests");
        var rounds = new List<int>();
        // The fixed seed repeats the same delays, 30 to 149 ms, though the point the child has
        // reached by then still varies.
        var rng = new Random(1234);
        for (int kill = 0; kill < 8; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(churn);
            psi.ArgumentList.Add(StoreFile);
            using var p = Process.Start(psi)!;
            // Blocks until the child reports, so the delay does not count the runtime's start. A
            // child that ends early gives null here, which fails the assertion.
            Assert.StartsWith("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(30 + rng.Next(120));
            p.Kill();
            // Kill only asks for the end; the file may be read once the process is really gone.
            p.WaitForExit();

            PlayerPrefs.Reload();
            var round = PlayerPrefs.GetInt("round", -1);
            var payload = PlayerPrefs.GetString("payload");
            Assert.True(round > 0, "no round was stored before the kill");
            // The payload is written after the round: it names this round or the one before (round 0 has none).
            bool fits = payload.EndsWith(round.ToString()) || (round == 1 ? payload == "" : payload.EndsWith((round - 1).ToString()));
            // With round 12 stored, a payload ending in 12 or 11 passes; with round 1, one ending
            // in 1 or an empty one. The message is built even when the check holds, so Math.Min
            // keeps the slice valid for payloads under six characters.
            Assert.True(fits, $"round {round}, payload ends '{payload[^Math.Min(6, payload.Length)..]}'");
            rounds.Add(round);
        }
        Assert.Empty(_w.Lines(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(_w.dataDir, "*.bad-*"));
        // Pairs each round with the next: 5, 9, 9 gives (5,9) and (9,9). Equal is allowed, since a
        // run may be killed before it stores a further round.
        Assert.True(rounds.Zip(rounds.Skip(1)).All(x => x.Second >= x.First), "each run continues from the stored round");
    }
}

public class JsonRecordTests
{
    public enum Kind { Zero, One, Two }

    /// <summary>
    /// Field b is declared before a, so declaration order and alphabetical order give different
    /// JSON and the expected text tells them apart.
    /// </summary>
    public sealed class Rec
    {
        public int[] b = Array.Empty<int>();
        public Kind[] a = Array.Empty<Kind>();
        public bool[] flags = Array.Empty<bool>();
        public string? name;
    }

    [Fact]
    public void Records_are_written_compact_in_declaration_order_with_enums_as_integers()
    {
        var json = JsonRecords.ToJson(new Rec { b = new[] { 3, 1 }, a = new[] { Kind.Two, Kind.Zero }, flags = new[] { true, false }, name = "x" });
        Assert.Equal("{\"b\":[3,1],\"a\":[2,0],\"flags\":[true,false],\"name\":\"x\"}", json);
    }

    [Fact]
    public void Reading_matches_keys_by_name_in_any_order_and_skips_unknown_keys()
    {
        // The unknown key holds an object with an array inside, so skipping must pass over the
        // whole value. The absent name keeps its null.
        var r = JsonRecords.FromJson<Rec>("{\"extra\":{\"deep\":[1]},\"flags\":[false],\"a\":[1],\"b\":[9]}")!;
        Assert.Equal(new[] { 9 }, r.b);
        Assert.Equal(new[] { Kind.One }, r.a);
        Assert.Equal(new[] { false }, r.flags);
        Assert.Null(r.name);
    }

    /// <summary>
    /// The last row is valid JSON but yields no record, so it is refused like the broken ones.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"b\":[1,")]
    [InlineData("{\"b\":\"text\"}")]
    [InlineData("null")]
    public void Malformed_text_is_refused_with_a_reason(string json)
    {
        Assert.False(JsonRecords.TryFromJson<Rec>(json, out var rec, out var error));
        Assert.Null(rec);
        Assert.NotEmpty(error);
    }
}
