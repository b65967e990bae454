using Pathora.Platform;
using Pathora.Platform.Sdk;

// Usage: OutboxChurn FOLDER
// Posts engine-service events numbered from where the outbox left off, each with a long padding text, and
// now and then acknowledges the oldest few as an upload would. After each write it prints "written N":
// every event up to N is on disk.
Log.ConsoleEnabled = false;
var pipeline = AnalyticsServices.Start(new EventPipelineOptions { folder = args[0], maxEvents = 1_000_000, maxBytes = 1L << 30 });
pipeline.Ready.Wait();
var outbox = pipeline[EventPipeline.Engine].outbox;
long next = outbox.NextSeq;
Console.WriteLine("ready " + next);
Console.Out.Flush();
var pad = new string('x', 4000);
for (long n = next; ; n++)
{
    EngineAnalytics.CustomEvent("churn", new Dictionary<string, object> { ["n"] = n, ["pad"] = pad + n });
    if (n % 5 != 0) continue;
    pipeline.Flush(TimeSpan.FromSeconds(10));
    Console.WriteLine("written " + n);
    Console.Out.Flush();
    if (n % 15 == 0 && outbox.Peek(3, long.MaxValue) is { } batch) outbox.Acknowledge(batch);
}
