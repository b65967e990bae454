/*
 * One pass over GameSounds.All drives both commands: each clip is loaded, copied into a float
 * array and measured for one row of a Markdown table on standard output. The wav command prints
 * the same table and also hands that array to WriteWav, so figures and file come from the same
 * samples. Bad arguments end the run with code 2 before any clip is loaded.
 */
using System.Diagnostics;
using System.Globalization;
using Pathora.GameAudio;
using Pathora.Platform;

// Makes the game's sounds the way the game does, then prints their figures or writes them as WAV files to listen to.
//   dotnet run --project tools/SoundForge -- stats
//   dotnet run --project tools/SoundForge -- wav OUT_DIR
var command = args.Length > 0 ? args[0] : "stats";
if (command is not ("stats" or "wav") || (command == "wav" && args.Length < 2))
{
    Console.Error.WriteLine("usage: SoundForge stats | SoundForge wav OUT_DIR");
    return 2;
}

var inv = CultureInfo.InvariantCulture;
Console.WriteLine("| sound | channels | rate | length s | peak dBFS | RMS dBFS | loudest 100 ms dBFS | made in ms |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
foreach (var clip in GameSounds.All)
{
    // Only EnsureLoaded is timed; copying and measuring fall outside the last column.
    var sw = Stopwatch.StartNew();
    clip.EnsureLoaded();
    var ms = sw.Elapsed.TotalMilliseconds;
    var data = new float[clip.samples * clip.channels];
    clip.GetData(data, 0);
    Console.WriteLine(string.Format(inv, "| {0} | {1} | {2} | {3:0.000} | {4:0.0} | {5:0.0} | {6:0.0} | {7:0} |",
        clip.name, clip.channels, clip.frequency, clip.length, Synth.Decibels(Synth.Peak(data)),
        Synth.Decibels(Synth.Rms(data)), Synth.Decibels(Synth.LoudestRms(data, clip.frequency, clip.channels)), ms));
    if (command == "wav") WriteWav(Path.Combine(args[1], clip.name + ".wav"), clip, data);
}
return 0;

static void WriteWav(string path, AudioClip clip, float[] data)
{
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    using var w = new BinaryWriter(File.Create(path));
    int bytes = data.Length * 2;
    w.Write("RIFF"u8);
    // The RIFF size leaves out its own first 8 bytes: 44 header bytes - 8 = 36.
    w.Write(36 + bytes);
    w.Write("WAVEfmt "u8);
    w.Write(16);
    w.Write((short)1);
    w.Write((short)clip.channels);
    w.Write(clip.frequency);
    w.Write(clip.frequency * clip.channels * 2);
    w.Write((short)(clip.channels * 2));
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(bytes);
    // Clamping must precede the cast: 1.2 scales to 39320, which would wrap to -26216 as a short.
    foreach (var x in data) w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32767, 32767));
}
