namespace Tolvo.Services.Internal;

/// <summary>
/// The store file as the running game uses it: read once on a worker before the manager starts, then kept in
/// memory; every save is encoded at once and written atomically on a worker, in order, so the frame never waits on the disk.
/// </summary>
public sealed class BackgroundSerializer : Serializer
{
    readonly object _lock = new();
    byte[]? _bytes;
    // Why the file found at the start is not a store file (a pipe, a link, too large), or null.
    string? _refused;
    Task _tail = Task.CompletedTask;

    BackgroundSerializer(string filename, byte[]? bytes, string? refused) : base(filename)
    {
        _bytes = bytes;
        _refused = refused;
    }

    /// <summary>Reads the file as it is now (call off the main thread).</summary>
    public static BackgroundSerializer Preload(string filename)
    {
        DataFile.RemoveStaleTemporaries(filename); // a save cut short by a kill
        try
        {
            return new BackgroundSerializer(filename, ReadFile(filename), null);
        }
        catch (InvalidDataException e)
        {
            return new BackgroundSerializer(filename, null, e.Message);
        }
    }

    /// <summary>A write waiting for the worker; later saves replace its bytes, so a burst of saves costs one write.</summary>
    sealed class PendingWrite
    {
        public byte[] bytes = [];
    }

    PendingWrite? _pending;

    public override void Serialize(IReadOnlyList<INotification> notifications)
    {
        var bytes = Encode(notifications);
        _bytes = bytes;
        PendingWrite write;
        lock (_lock)
        {
            if (_pending != null)
            {
                _pending.bytes = bytes;
                return;
            }
            write = _pending = new PendingWrite { bytes = bytes };
        }
        Enqueue(() =>
        {
            byte[] latest;
            lock (_lock)
            {
                latest = write.bytes;
                if (_pending == write) _pending = null;
            }
            DataFile.Write(filename, latest);
        });
    }

    public override List<INotification>? Deserialize(INotifyPlatform platform)
    {
        if (_refused is { } why) throw new InvalidDataException(why);
        var bytes = _bytes;
        return bytes == null ? null : Decode(bytes, platform);
    }

    public override string? SetAside()
    {
        _bytes = null;
        _refused = null;
        lock (_lock) _pending = null; // a save after this one is written after the move
        var aside = DataFile.AsideName(filename);
        Enqueue(() => DataFile.MoveAside(filename, aside));
        return aside;
    }

    /// <summary>Waits for the queued writes (at quit); false when they did not finish in time.</summary>
    public override bool Flush(TimeSpan timeout)
    {
        Task tail;
        lock (_lock) tail = _tail;
        return tail.Wait(timeout);
    }

    void Enqueue(Action write)
    {
        lock (_lock)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    write();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("[Notification] The notifications could not be saved to " + filename + ": " + e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
