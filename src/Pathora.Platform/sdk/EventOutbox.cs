using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Pathora.Platform.Sdk;

/// <summary>Writes the back-end-specific fields of one record, after its seq, time, kind and name.</summary>
public delegate void RecordBodyWriter(Utf8JsonWriter writer, object? payload);

/// <summary>One record handed to a back end: when, what kind (event, user property...), its name and its payload.</summary>
public readonly struct EventRecord(DateTime timeUtc, string kind, string name, object? payload, RecordBodyWriter? body)
{
    public readonly DateTime timeUtc = timeUtc;
    public readonly string kind = kind;
    public readonly string name = name;
    public readonly object? payload = payload;
    public readonly RecordBodyWriter? body = body;
}

/// <summary>
/// A back end's durable queue: <c>&lt;name&gt;.jsonl</c>, one JSON object a line, each with a sequence number, and
/// <c>&lt;name&gt;.head</c>, the highest sequence number that has left the outbox (delivered or dropped by the caps).
/// Lines are only ever appended, so a kill can tear at most the line being written; the next load drops that
/// torn tail. Acknowledging moves the head (one small atomic write); dead lines are compacted away now and then.
/// Thread-safe: the pipeline's writer appends while an uploader peeks and acknowledges.
/// </summary>
public sealed class EventOutbox : IDisposable
{
    public readonly record struct Line(long seq, byte[] json);

    /// <summary>Lines taken for one upload; acknowledging it is ignored after the outbox was cleared.</summary>
    public sealed class Batch(int generation, Line[] lines)
    {
        public readonly int generation = generation;
        public readonly Line[] lines = lines;
        public long lastSeq => lines[^1].seq;
    }

    public readonly string name;
    public readonly string path;
    readonly string _headPath;
    public int maxCount;
    public long maxBytes;

    readonly object _lock = new();
    readonly List<Line> _lines = new();
    readonly ArrayBufferWriter<byte> _buffer = new(4096);
    Utf8JsonWriter? _json;
    FileStream? _append;
    long _head;
    long _nextSeq = 1;
    long _liveBytes;
    int _deadLines;
    int _generation;
    bool _loaded;
    bool _writeFailed;

    public EventOutbox(string folder, string name, int maxCount = 10_000, long maxBytes = 4 << 20)
    {
        this.name = name;
        path = System.IO.Path.Combine(folder, name + ".jsonl");
        _headPath = System.IO.Path.Combine(folder, name + ".head");
        this.maxCount = Math.Max(1, maxCount);
        this.maxBytes = Math.Max(1024, maxBytes);
    }

    /// <summary>Events waiting for delivery.</summary>
    public int Count { get { lock (_lock) return _lines.Count; } }

    public long Bytes { get { lock (_lock) return _liveBytes; } }

    /// <summary>The sequence number the next record gets.</summary>
    public long NextSeq { get { lock (_lock) return _nextSeq; } }

    /// <summary>Reads what an earlier run left: torn or unreadable lines are dropped, delivered ones skipped.</summary>
    public void Load()
    {
        lock (_lock)
        {
            if (_loaded) return;
            _loaded = true;
            _lines.Clear();
            _liveBytes = 0;
            _head = ReadHead();
            _nextSeq = _head + 1;
            DataFile.RemoveStaleTemporaries(path);
            var data = DataFile.ReadOrSetAside(path, FileCap, "Analytics outbox '" + name + "'", "it starts empty");
            if (data == null) return;
            int start = 0, bad = 0, dead = 0;
            bool torn = false;
            long lastSeq = _head;
            while (start < data.Length)
            {
                int end = Array.IndexOf(data, (byte)'\n', start);
                if (end < 0)
                {
                    torn = true; // a kill in the middle of a write: only that line is lost
                    break;
                }
                var line = data.AsSpan(start, end - start);
                start = end + 1;
                if (line.IsEmpty) continue;
                if (!TryReadSeq(line, out var seq) || seq <= lastSeq && seq > _head)
                {
                    bad++;
                    continue;
                }
                if (seq <= _head)
                {
                    dead++;
                    continue;
                }
                lastSeq = seq;
                _lines.Add(new Line(seq, line.ToArray()));
                _liveBytes += line.Length + 1;
            }
            _nextSeq = lastSeq + 1;
            if (bad > 0)
            {
                var aside = DataFile.MoveAside(path);
                Log.Warning("Analytics outbox '" + name + "': " + bad + " unreadable line(s) skipped"
                    + (aside != null ? "; the old file is kept as " + aside : ""));
            }
            if (torn) Log.Info("Analytics outbox '" + name + "': an unfinished last line was dropped");
            if (bad > 0 || torn || dead > 0) Compact();
            ApplyCaps();
        }
    }

    static bool TryReadSeq(ReadOnlySpan<byte> line, out long seq)
    {
        seq = 0;
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("seq")) return false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out seq) || seq <= 0 || seq > MaxSeq) return false;
            // The whole line must be one well-formed object.
            reader.Skip();
            while (reader.Read()) { }
            return reader.BytesConsumed == line.Length && reader.CurrentDepth == 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>No outbox numbers past this (a thousand events a second for thirty thousand years): larger is damage, and would overflow.</summary>
    public const long MaxSeq = 1L << 50;

    /// <summary>The largest outbox file read back: its caps with room for lines delivered but not yet compacted away.</summary>
    long FileCap => maxBytes * 4 + (1 << 20);

    long ReadHead()
    {
        DataFile.RemoveStaleTemporaries(_headPath);
        var bytes = DataFile.ReadOrSetAside(_headPath, 64, "Analytics outbox '" + name + "': its position file", "every stored event will be sent again");
        if (bytes == null) return 0;
        var text = System.Text.Encoding.ASCII.GetString(bytes).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h <= MaxSeq) return h;
        DataFile.SetAside(_headPath, "Analytics outbox '" + name + "': its position file", "it holds no position", "every stored event will be sent again");
        return 0;
    }

    /// <summary>Appends the records as lines and writes them through to the disk in one write.</summary>
    public void Append(IReadOnlyList<EventRecord> records)
    {
        if (records.Count == 0) return;
        lock (_lock)
        {
            Load();
            _buffer.Clear();
            int first = _lines.Count;
            for (int i = 0; i < records.Count; i++)
            {
                int before = _buffer.WrittenCount;
                Format(records[i], _nextSeq);
                var json = _buffer.WrittenSpan[before..].ToArray();
                _buffer.Write("\n"u8);
                _lines.Add(new Line(_nextSeq++, json));
                _liveBytes += json.Length + 1;
            }
            WriteThrough(_buffer.WrittenSpan);
            ApplyCaps();
            if (_deadLines > 512 && _deadLines > _lines.Count) Compact();
        }
    }

    void Format(in EventRecord r, long seq)
    {
        if (_json == null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = false });
        else _json.Reset(_buffer);
        var w = _json;
        w.WriteStartObject();
        w.WriteNumber("seq", seq);
        w.WriteString("time", r.timeUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteString("kind", r.kind);
        w.WriteString("name", r.name);
        r.body?.Invoke(w, r.payload);
        w.WriteEndObject();
        w.Flush();
    }

    void WriteThrough(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _append ??= DataFile.OpenAppend(path);
            _append.Write(bytes);
            _append.Flush(true);
            if (_writeFailed) Log.Info("Analytics outbox '" + name + "' is written again");
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory meanwhile; the next compaction writes the whole outbox again.
            if (!_writeFailed) Log.Error("Analytics outbox '" + name + "' could not be written: " + e.Message);
            _writeFailed = true;
            CloseAppend();
            _deadLines = int.MaxValue / 2;
        }
    }

    /// <summary>Drops the oldest events past the caps, with one log line for the lot.</summary>
    void ApplyCaps()
    {
        if (_lines.Count <= maxCount && _liveBytes <= maxBytes) return;
        // Down to 90% so a full outbox drops in chunks, not one line per event.
        long countGoal = Math.Min(_lines.Count, maxCount) * 9L / 10, bytesGoal = Math.Min(_liveBytes, maxBytes) * 9 / 10;
        int drop = 0;
        long bytes = _liveBytes;
        while (drop < _lines.Count && (_lines.Count - drop > countGoal || bytes > bytesGoal))
        {
            bytes -= _lines[drop].json.Length + 1;
            drop++;
        }
        if (drop == 0) return;
        var newHead = _lines[drop - 1].seq;
        _lines.RemoveRange(0, drop);
        _liveBytes = bytes;
        _deadLines += drop;
        MoveHead(newHead);
        Log.Warning("Analytics outbox '" + name + "' is full: dropped the " + drop + " oldest event(s)");
    }

    /// <summary>The oldest waiting lines, up to the limits (at least one line), or null when none wait.</summary>
    public Batch? Peek(int maxLines, long maxBatchBytes)
    {
        lock (_lock)
        {
            Load();
            if (_lines.Count == 0) return null;
            int n = 0;
            long bytes = 0;
            while (n < _lines.Count && n < maxLines && (n == 0 || bytes + _lines[n].json.Length <= maxBatchBytes))
            {
                bytes += _lines[n].json.Length;
                n++;
            }
            return new Batch(_generation, _lines.GetRange(0, n).ToArray());
        }
    }

    /// <summary>The batch was delivered: its lines leave the outbox.</summary>
    public void Acknowledge(Batch batch)
    {
        lock (_lock)
        {
            if (batch.generation != _generation || batch.lastSeq <= _head) return;
            int n = 0;
            while (n < _lines.Count && _lines[n].seq <= batch.lastSeq)
            {
                _liveBytes -= _lines[n].json.Length + 1;
                n++;
            }
            _lines.RemoveRange(0, n);
            _deadLines += n;
            MoveHead(batch.lastSeq);
            if (_deadLines > 512 && _deadLines > _lines.Count) Compact();
        }
    }

    void MoveHead(long head)
    {
        _head = head;
        try
        {
            // Renamed into place but not forced to the disk: a power cut may lose the newest position, and delivery
            // is at least once anyway, so that only resends a batch. Syncing every acknowledgement would halve throughput.
            DataFile.Write(_headPath, System.Text.Encoding.ASCII.GetBytes(head.ToString(CultureInfo.InvariantCulture)), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line for a disk that refuses both files (read-only, full).
            if (!_writeFailed) Log.Error("Analytics outbox '" + name + "': its position could not be saved (" + e.Message + "); delivered events may be sent again");
            _writeFailed = true;
        }
    }

    /// <summary>Where batches the service refused for good are kept: &lt;name&gt;.parked.jsonl.</summary>
    public string ParkedPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, name + ".parked.jsonl");

    readonly HashSet<string> _parkedReasons = new(StringComparer.Ordinal);

    /// <summary>
    /// The service refused the batch for good: its lines move to the parked file (kept for a look, or for sending
    /// by hand) and leave the outbox, so the rest flows. One line per kind of refusal per run. The parked file is
    /// capped like the outbox; past it, refused batches are dropped.
    /// </summary>
    public void Park(Batch batch, string why)
    {
        lock (_lock)
        {
            if (batch.generation != _generation || batch.lastSeq <= _head) return;
            var parked = ParkedPath;
            bool kept = false;
            try
            {
                using var f = DataFile.OpenAppend(parked);
                if (f.Length < maxBytes)
                {
                    foreach (var l in batch.lines)
                    {
                        f.Write(l.json);
                        f.Write("\n"u8);
                    }
                    f.Flush(true);
                    kept = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why += "; and the parked file could not be written: " + e.Message;
            }
            if (_parkedReasons.Add(why))
                Log.Warning("Analytics outbox '" + name + "': the service refused " + batch.lines.Length + " event(s) for good (" + why + "); "
                    + (kept ? "they are kept in " + parked : "they are dropped") + ", later ones go on" + (kept ? " (further refusals of this kind are parked without a line)" : ""));
        }
        Acknowledge(batch);
    }

    /// <summary>Rewrites the file with the waiting lines only (atomically: the old file or the new one).</summary>
    void Compact()
    {
        CloseAppend();
        var buffer = new ArrayBufferWriter<byte>((int)Math.Min(int.MaxValue, _liveBytes + 16));
        foreach (var l in _lines)
        {
            buffer.Write(l.json);
            buffer.Write("\n"u8);
        }
        try
        {
            DataFile.Write(path, buffer.WrittenSpan);
            _deadLines = 0;
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) Log.Error("Analytics outbox '" + name + "' could not be written: " + e.Message);
            _writeFailed = true;
        }
    }

    /// <summary>Forgets every waiting event and deletes the files (the player turned sharing off).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            CloseAppend();
            _lines.Clear();
            _liveBytes = 0;
            _deadLines = 0;
            _head = 0;
            _nextSeq = 1;
            _generation++;
            _loaded = true;
            foreach (var f in new[] { path, _headPath, ParkedPath }) DataFile.Delete(f, "Analytics outbox file");
            _parkedReasons.Clear();
            DataFile.RemoveStaleTemporaries(path);
            DataFile.RemoveStaleTemporaries(_headPath);
        }
    }

    void CloseAppend()
    {
        try
        {
            _append?.Dispose();
        }
        catch (IOException)
        {
        }
        _append = null;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            CloseAppend();
            _json?.Dispose();
            _json = null;
        }
    }
}
