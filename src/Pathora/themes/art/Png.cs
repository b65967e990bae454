/*
 * Encodes RGBA8 pixels as PNG: the signature, then an IHDR, one IDAT and an empty IEND chunk, in
 * that order. The path overload opens the file and passes it to the stream overload, which filters
 * each row, compresses the rows in memory and frames them through Chunk. Chunk takes its checksums
 * from a table that is built once and only read afterwards.
 */
using System.IO.Compression;

namespace Pathora.Art;

/// <summary>A small PNG writer for RGBA8 pixels (rows top to bottom), used by the art sheets and screenshots.</summary>
public static class Png
{
    static readonly uint[] s_crc = MakeCrcTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var f = File.Create(path);
        Write(f, width, height, rgba);
    }

    public static void Write(Stream output, int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size", nameof(rgba));
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(output, "IHDR", ihdr);

        using var packed = new MemoryStream();
        // The inner scope must close before packed is read: disposing the compressor flushes its
        // last bytes, and leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            var row = new byte[stride + 1];
            row[0] = 1; // Sub filter: small files for smooth art
            for (int y = 0; y < height; y++)
            {
                int o = y * stride;
                // Stores each byte as its difference from the same channel one pixel to the left,
                // wrapping at 256: 10 after 250 becomes 16. The first pixel has no neighbour and
                // is stored as it is.
                for (int x = 0; x < stride; x++)
                    row[x + 1] = (byte)(rgba[o + x] - (x >= 4 ? rgba[o + x - 4] : 0));
                z.Write(row);
            }
        }
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        // The checksum covers the type and the data but not the length, so it starts at byte 4.
        for (int i = 4; i < 8; i++) crc = s_crc[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
