/*
 * Converts between PNG files and a flat RGBA array with four bytes per pixel. Load walks the
 * file's chunks, joins the compressed image data, inflates it and undoes each row's filter, using
 * Paeth for one of the filter types; RGB input gets an alpha of 255. Save goes the other way with
 * unfiltered rows, and WriteChunk frames each piece with its length and the checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KiloDash.Testing;

/// <summary>Reads the 8-bit RGB/RGBA PNG files the game writes, so tests can look at screenshots; writes RGBA ones.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Rgba { get; }

    PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; Rgba = rgba; }

    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        // In an image 10 pixels wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>How many different colours the image holds (capped to keep it cheap).</summary>
    public int DistinctColours(int cap = 4096)
    {
        var seen = new HashSet<int>();
        // Alpha is left out of the comparison. Counting stops at the cap, so a result equal to the
        // cap means "at least that many".
        for (int i = 0; i < Rgba.Length && seen.Count < cap; i += 4)
            seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return seen.Count;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException($"{path} is not a PNG file.");
        int pos = 8, width = 0, height = 0, colourType = 0;
        // The image data may be spread over several IDAT chunks that form one zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException($"{path}: bit depth {body[8]} is not read here.");
                colourType = body[9];
                if (colourType is not (2 or 6)) throw new InvalidDataException($"{path}: colour type {colourType} is not read here.");
                if (body[12] != 0) throw new InvalidDataException($"{path}: interlaced files are not read here.");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body a chunk has 4 bytes each of length, type and checksum, so a 13-byte
            // IHDR moves the position by 25.
            pos += 12 + len;
        }
        int bpp = colourType == 6 ? 4 : 3;
        int stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by one filter byte, hence the 1: a 10-pixel RGB row takes 31 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Stays all zero for the first row, as the filters treat the row above the image as zeros.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, one whole pixel away and
                // already unfiltered; those outside the image count as 0. This is why bytes must
                // be restored from left to right and rows from top to bottom.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}."),
                };
                // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp];
                rgba[o + 1] = cur[x * bpp + 1];
                rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>Writes <paramref name="rgba"/> (row 0 at the top) as an 8-bit RGBA PNG.</summary>
    public static void Save(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        using var rows = new MemoryStream();
        // Disposing the compressor writes the end of its stream, so this block must close before
        // the rows are read; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(rows, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Filter type 0, so the row's bytes follow unchanged.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", rows.ToArray());
        WriteChunk(file, "IEND", []);
    }

    static void WriteChunk(Stream to, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        to.Write(word);
        // The checksum covers the type and the body but not the length, so those two are joined
        // first.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        // The register starts with all bits set and is inverted at the end; readers that check the
        // sum expect both steps.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 12 the estimate is 18,
        // the distances are 8, 2 and 6, and b wins. Ties go to a, then b; another order would
        // decode some rows wrongly.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
