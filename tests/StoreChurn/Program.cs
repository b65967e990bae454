using Pathora.Platform;
using Tolvo.Services.Internal;

// Usage: StoreChurn --notifications FILE
// Saves the notifications file over and over, round N holding N % 20 + 1 records that all name N, as the game's
// manager does on each trip away. After each save it prints "written N": that round is on disk.
if (args.Length == 2 && args[0] == "--notifications")
{
    Log.ConsoleEnabled = false;
    var store = new Serializer(args[1]);
    Console.WriteLine("ready");
    Console.Out.Flush();
    var at = new DateTime(2030, 1, 1, 8, 0, 0, DateTimeKind.Local);
    for (int round = 1; ; round++)
    {
        var list = new List<INotification>();
        for (int k = 0; k <= round % 20; k++)
            list.Add(new DesktopNotification { Id = k + 1, Title = "round " + round, Body = new string('b', 300), Group = "reminders", DeliveryTime = at.AddMinutes(round) });
        store.Serialize(list);
        Console.WriteLine("written " + round);
        Console.Out.Flush();
    }
}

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

