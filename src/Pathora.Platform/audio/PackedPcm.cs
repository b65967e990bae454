namespace Pathora.Platform;

/// <summary>
/// Interleaved 16-bit samples packed without loss: blocks of <see cref="BlockFrames"/> frames, each channel of a block
/// predicted from its last one, two or three samples (whichever packs it smallest) and the differences Rice-coded.
/// The game's music packs to under a third of its bytes; a block is unpacked when read, so any frame can be read
/// without unpacking what comes before it.
/// </summary>
public sealed class PackedPcm
{
    public const int BlockFrames = 4096;
    /// <summary>Quotients this long or longer are written as a marker and the value in full.</summary>
    const int Escape = 24, RawBits = 20;

    readonly byte[] _bits;
    readonly int[] _blockStart; // bit offset of each block
    readonly object _lock = new();
    readonly short[] _block;
    int _blockInCache = -1;

    public int channels { get; }
    /// <summary>Sample frames.</summary>
    public int frames { get; }
    /// <summary>Bytes the packed samples take.</summary>
    public long bytes => _bits.LongLength + _blockStart.LongLength * 4;

    PackedPcm(byte[] bits, int[] blockStart, int channels, int frames)
    {
        _bits = bits;
        _blockStart = blockStart;
        this.channels = channels;
        this.frames = frames;
        _block = new short[BlockFrames * channels];
    }

    public static PackedPcm Pack(ReadOnlySpan<short> interleaved, int channels)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        int frames = interleaved.Length / channels;
        int blocks = (frames + BlockFrames - 1) / BlockFrames;
        var w = new BitWriter(interleaved.Length);
        var starts = new int[blocks];
        var zig = new uint[BlockFrames];
        for (int b = 0; b < blocks; b++)
        {
            starts[b] = checked((int)w.position);
            int first = b * BlockFrames, n = Math.Min(BlockFrames, frames - first);
            for (int c = 0; c < channels; c++)
            {
                int bestOrder = 1, bestK = 0;
                long bestBits = long.MaxValue;
                for (int order = 1; order <= 3; order++)
                {
                    Residuals(interleaved, channels, c, first, n, order, zig);
                    var (k, bits) = BestParameter(zig.AsSpan(0, n));
                    if (bits < bestBits) (bestBits, bestOrder, bestK) = (bits, order, k);
                }
                Residuals(interleaved, channels, c, first, n, bestOrder, zig);
                w.Write((uint)bestOrder, 2);
                w.Write((uint)bestK, 5);
                for (int i = 0; i < n; i++) w.WriteRice(zig[i], bestK);
            }
        }
        return new PackedPcm(w.ToArray(), starts, channels, frames);
    }

    static void Residuals(ReadOnlySpan<short> interleaved, int channels, int c, int first, int n, int order, uint[] zig)
    {
        int p1 = 0, p2 = 0, p3 = 0;
        for (int i = 0; i < n; i++)
        {
            int x = interleaved[(first + i) * channels + c];
            int r = x - Predict(Math.Min(i, order), p1, p2, p3);
            zig[i] = (uint)((r << 1) ^ (r >> 31));
            (p3, p2, p1) = (p2, p1, x);
        }
    }

    /// <summary>
    /// The next sample from the ones before it: the last, its line through the last two, or its curve through the last
    /// three (the first samples of a block from the fewer there are, the very first from nothing).
    /// </summary>
    static int Predict(int order, int p1, int p2, int p3) => order switch
    {
        0 => 0,
        1 => p1,
        2 => 2 * p1 - p2,
        _ => 3 * p1 - 3 * p2 + p3,
    };

    /// <summary>The Rice parameter that writes these values in the fewest bits.</summary>
    static (int k, long bits) BestParameter(ReadOnlySpan<uint> values)
    {
        int best = 0;
        long bestBits = long.MaxValue;
        for (int k = 0; k <= 18; k++)
        {
            long bits = 0;
            foreach (var v in values)
            {
                var q = v >> k;
                bits += q >= Escape ? Escape + RawBits : q + 1 + k;
            }
            if (bits < bestBits)
            {
                bestBits = bits;
                best = k;
            }
        }
        return (best, bestBits);
    }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetFrames"/> on, as many as fit (the rest of <paramref name="into"/> is left alone).</summary>
    public int Read(Span<short> into, int offsetFrames)
    {
        int total = 0;
        lock (_lock)
        {
            int frame = offsetFrames;
            while (total < into.Length && frame < frames)
            {
                int b = frame / BlockFrames;
                Unpack(b);
                int start = (frame - b * BlockFrames) * channels;
                int inBlock = Math.Min(BlockFrames, frames - b * BlockFrames) * channels;
                int n = Math.Min(inBlock - start, into.Length - total);
                _block.AsSpan(start, n).CopyTo(into[total..]);
                total += n;
                frame += n / channels;
            }
        }
        return total;
    }

    /// <summary>Every sample, unpacked.</summary>
    public short[] Unpack()
    {
        var all = new short[frames * channels];
        Read(all, 0);
        return all;
    }

    void Unpack(int block)
    {
        if (_blockInCache == block) return;
        var r = new BitReader(_bits, _blockStart[block]);
        int n = Math.Min(BlockFrames, frames - block * BlockFrames);
        for (int c = 0; c < channels; c++)
        {
            int order = (int)r.Read(2);
            int k = (int)r.Read(5);
            int p1 = 0, p2 = 0, p3 = 0;
            for (int i = 0; i < n; i++)
            {
                var z = r.ReadRice(k);
                int x = ((int)(z >> 1) ^ -(int)(z & 1)) + Predict(Math.Min(i, order), p1, p2, p3);
                _block[i * channels + c] = (short)x;
                (p3, p2, p1) = (p2, p1, x);
            }
        }
        _blockInCache = block;
    }

    sealed class BitWriter
    {
        byte[] _data;
        int _length;
        ulong _pending;
        int _pendingBits;
        public long position;

        public BitWriter(int samples) => _data = new byte[Math.Max(64, samples / 2)];

        /// <summary>Writes the low <paramref name="count"/> bits (at most 32), first bit first.</summary>
        public void Write(uint value, int count)
        {
            if (count == 0) return;
            _pending = (_pending << count) | (value & (uint)((1UL << count) - 1));
            _pendingBits += count;
            position += count;
            while (_pendingBits >= 8)
            {
                _pendingBits -= 8;
                if (_length == _data.Length) Array.Resize(ref _data, _data.Length + _data.Length / 4 + 64);
                _data[_length++] = (byte)(_pending >> _pendingBits);
            }
        }

        public void WriteRice(uint value, int k)
        {
            var q = value >> k;
            if (q >= Escape)
            {
                Write((1u << Escape) - 1, Escape);
                Write(value, RawBits);
                return;
            }
            Write(((1u << (int)q) - 1) << 1, (int)q + 1); // q ones and a zero
            Write(value, k);
        }

        public byte[] ToArray()
        {
            if (_pendingBits > 0) Write(0, 8 - _pendingBits);
            // A little room to spare is kept rather than copied away (the copy would be as large again for a moment).
            return _data.Length - _length <= _length / 8 ? _data : _data[.._length];
        }
    }

    ref struct BitReader
    {
        readonly byte[] _data;
        long _position;

        public BitReader(byte[] data, long position)
        {
            _data = data;
            _position = position;
        }

        uint Bit()
        {
            var b = (uint)(_data[_position >> 3] >> (7 - (int)(_position & 7))) & 1;
            _position++;
            return b;
        }

        public uint Read(int count)
        {
            uint v = 0;
            for (int i = 0; i < count; i++) v = (v << 1) | Bit();
            return v;
        }

        public uint ReadRice(int k)
        {
            uint q = 0;
            while (q < Escape && Bit() == 1) q++;
            if (q == Escape) return Read(RawBits);
            return (q << k) | Read(k);
        }
    }
}
