using Pathora.Platform;

// Usage: StoreChurn STORE_FILE
// Each round stores a counter and a long text naming the same counter; a reader can tell a torn write.
// "ready" comes once the first round is stored whole, so a kill after it always lands among rounds.
Log.ConsoleEnabled = false;
PlayerPrefs.Open(args[0]);
var start = PlayerPrefs.GetInt("round", 0);
for (int i = start + 1; ; i++)
{
    PlayerPrefs.SetInt("round", i);
    PlayerPrefs.SetString("payload", new string((char)('a' + i % 26), 200_000) + i);
    if (i != start + 1) continue;
    Console.WriteLine("ready " + start);
    Console.Out.Flush();
}
