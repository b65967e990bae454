using System.Text;

namespace Tolvo.Services.Internal;

/// <summary>
/// The store file of the notifications that must survive a restart: a version byte, a record count and the
/// records, all little-endian, strings with 7-bit length prefixes, times as local ticks.
/// </summary>
public class Serializer
{
    public const byte Version = 0;
    /// <summary>Has-id flag, four empty strings, has-badge flag and the ticks: the smallest record.</summary>
    const int MinRecordBytes = 1 + 4 + 1 + 8;
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The largest store file read: far more than any list of reminders the game keeps.</summary>
    public const int MaxFileBytes = 1 << 20;

    public readonly string filename;

    public Serializer(string filename) => this.filename = filename;

    /// <summary>Writes the whole list, replacing the file. The write is atomic: a crash leaves the old list or the new one.</summary>
    public virtual void Serialize(IReadOnlyList<INotification> notifications) => DataFile.Write(filename, Encode(notifications));

    /// <summary>The stored list, or null when there is no file. Throws <see cref="InvalidDataException"/> for a damaged file.</summary>
    public virtual List<INotification>? Deserialize(INotifyPlatform platform)
    {
        var bytes = ReadFile(filename);
        return bytes == null ? null : Decode(bytes, platform);
    }

    /// <summary>The file's bytes, or null when there is none; throws <see cref="InvalidDataException"/> for what is not a store file.</summary>
    protected static byte[]? ReadFile(string filename) => DataFile.Read(filename, MaxFileBytes, out var bytes, out var reason) switch
    {
        DataFile.ReadResult.Read => bytes,
        DataFile.ReadResult.Missing => null,
        _ => throw new InvalidDataException(reason),
    };

    /// <summary>Waits until what was saved is on the disk; false when that took longer than the timeout.</summary>
    public virtual bool Flush(TimeSpan timeout) => true;

    /// <summary>Moves a damaged file aside as name.bad-TIME; returns the new name, or null when it could not be moved.</summary>
    public virtual string? SetAside() => DataFile.MoveAside(filename);


    public static byte[] Encode(IReadOnlyList<INotification> notifications)
    {
        using var ms = new MemoryStream(16 + notifications.Count * 64);
        using (var w = new BinaryWriter(ms, s_utf8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write(notifications.Count);
            for (int i = 0; i < notifications.Count; i++)
            {
                var n = notifications[i];
                var time = n.DeliveryTime ?? throw new ArgumentException("notification " + n.Id + " has no delivery time");
                w.Write(n.Id.HasValue);
                if (n.Id.HasValue) w.Write(n.Id.Value);
                w.Write(n.Title ?? "");
                w.Write(n.Body ?? "");
                w.Write(n.Subtitle ?? "");
                w.Write(n.Group ?? "");
                w.Write(n.BadgeNumber.HasValue);
                if (n.BadgeNumber.HasValue) w.Write(n.BadgeNumber.Value);
                w.Write(time.Ticks);
            }
        }
        return ms.ToArray();
    }

    public static List<INotification> Decode(byte[] bytes, INotifyPlatform platform)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        using var r = new BinaryReader(ms, s_utf8);
        try
        {
            r.ReadByte(); // the version: any value is accepted
            var count = r.ReadInt32();
            if (count < 0) throw new InvalidDataException("negative record count " + count);
            // A count larger than the file could hold is not trusted for the list's capacity.
            var list = new List<INotification>((int)Math.Min(count, (bytes.Length - 5) / MinRecordBytes));
            for (int i = 0; i < count; i++)
            {
                var n = platform.CreateNotification();
                if (r.ReadByte() != 0) n.Id = r.ReadInt32();
                n.Title = r.ReadString();
                n.Body = r.ReadString();
                n.Subtitle = r.ReadString();
                n.Group = r.ReadString();
                if (r.ReadByte() != 0) n.BadgeNumber = r.ReadInt32();
                var ticks = r.ReadInt64();
                if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("delivery time out of range in record " + i);
                n.DeliveryTime = new DateTime(ticks, DateTimeKind.Local);
                list.Add(n);
            }
            return list;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the file ends before the records it announces");
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("a string length is damaged: " + e.Message);
        }
        catch (IOException e)
        {
            // A negative string length is reported as an I/O error by the reader.
            throw new InvalidDataException("a string length is damaged: " + e.Message);
        }
    }
}
