using Pathora.Platform;

// Usage: StoreChurn STORE_FILE [ROUNDS]
// Each round stores a counter and a long text naming the same counter; a reader can tell a torn write.
// "ready" comes once the first round is stored whole, so a kill after it always lands among rounds.
Log.ConsoleEnabled = false;
PlayerPrefs.Open(args[0]);
var start = PlayerPrefs.GetInt("round", 0);
// "ready" once the first round is on disk: from then on the store is always being written.
PlayerPrefs.SetInt("round", start + 1);
PlayerPrefs.SetString("payload", new string((char)('a' + (start + 1) % 26), 200_000) + (start + 1));
PlayerPrefs.Save();
Console.WriteLine("ready " + start);
Console.Out.Flush();
int last = args.Length > 1 ? start + int.Parse(args[1]) : int.MaxValue;
for (int i = start + 2; i <= last; i++)
{
    PlayerPrefs.SetInt("round", i);
    PlayerPrefs.SetString("payload", new string((char)('a' + i % 26), 200_000) + i);
    if (i != start + 1) continue;
    Console.WriteLine("ready " + start);
    Console.Out.Flush();
}
PlayerPrefs.Save();
