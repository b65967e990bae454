using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pathora.Tests.Support;

namespace Pathora.Tests.Foundation;

/// <summary>The records' metadata registered on a worker at start: a record read meanwhile waits for it.</summary>
public class JsonRegistrationTests
{
    public sealed class OnlyHere
    {
        public int n;
    }

    /// <summary>Metadata for <see cref="OnlyHere"/> alone, telling itself apart: it reads the field doubled.</summary>
    sealed class Doubling : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            if (type != typeof(OnlyHere)) return null;
            var info = JsonTypeInfo.CreateJsonTypeInfo<OnlyHere>(options);
            info.CreateObject = () => new OnlyHere();
            var n = info.CreateJsonPropertyInfo(typeof(int), "n");
            n.Get = o => ((OnlyHere)o).n;
            n.Set = (o, v) => ((OnlyHere)o).n = 2 * (int)v!;
            info.Properties.Add(n);
            return info;
        }
    }

    [Fact]
    public void A_record_read_before_the_registration_on_the_worker_is_done_waits_and_goes_through_it()
    {
        using var registering = new ManualResetEventSlim();
        JsonRecords.UseSoon(() =>
        {
            registering.Wait(TimeSpan.FromSeconds(30));
            JsonRecords.Use(new Doubling());
        });
        OnlyHere? read = null;
        var reader = new Thread(() => read = JsonRecords.FromJson<OnlyHere>("{\"n\":21}"));
        reader.Start();
        // The reader either waits (for the registration, as it should) or has read it without.
        Poll.Until(() => reader.ThreadState.HasFlag(ThreadState.WaitSleepJoin) || !reader.IsAlive, what: "the reader to wait or finish");
        registering.Set();
        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the read never finished");
        Assert.Equal(42, read!.n);
    }
}
