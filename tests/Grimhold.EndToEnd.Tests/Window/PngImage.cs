/*
 * Decodes a PNG so tests can measure colours by region of a screenshot. Load checks the signature,
 * walks the chunks, inflates the joined image data, undoes the row filters and widens the result
 * to four bytes a pixel. Mean and Count then read single pixels through At, as fractions from 0 to
 * 1 with alpha left out. Rectangles are not clipped, so callers keep them inside the image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>Reads 8-bit RGB and RGBA PNG files (what the game's screenshots are) into RGBA bytes.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row-major, top row first.</summary>
    public byte[] Pixels { get; }

    PngImage(int w, int h, byte[] px) { Width = w; Height = h; Pixels = px; }

    public (float R, float G, float B) At(int x, int y)
    {
        // Four bytes a pixel: at width 1280, pixel (2, 1) starts at (1280 + 2) * 4 = 5128. An x at
        // or past Width lands in a later row.
        int i = (y * Width + x) * 4;
        return (Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f);
    }

    /// <summary>Mean colour of the rectangle [x0, x1) × [y0, y1).</summary>
    public (float R, float G, float B) Mean(int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var c = At(x, y); r += c.R; g += c.G; b += c.B; n++; }
        // An empty rectangle leaves n at zero, so each mean is NaN and comparisons such as "below
        // 0.45" are false.
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Pixels of the rectangle [x0, x1) × [y0, y1) that <paramref name="like"/> accepts.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(float R, float G, float B), bool> like)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (like(At(x, y))) n++;
        return n;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = -1;
        // One zlib stream may be split across several IDAT chunks at any byte, so they are joined
        // before inflating.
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
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                colorType = body[9];
                if (colorType is not (2 or 6)) throw new InvalidDataException($"colour type {colorType} is not read");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take four bytes each around the body; the checksum is
            // stepped over unread.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row carries one filter byte ahead of its pixels.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // A single Read may return fewer bytes than asked for, so it repeats until the buffer is
        // full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data ends early");
            read += n;
        }
        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            // The row above the first counts as zeros.
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from bytes already decoded, so rows must run top down and bytes
                // left to right.
                int a = i >= bpp ? dst[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 200 + 100
                // gives 44.
                dst[i] = (byte)(src[i] + pred);
            }
        }
        var px = new byte[width * height * 4];
        for (int i = 0, j = 0; i < px.Length; i += 4, j += bpp)
        {
            px[i] = rows[j]; px[i + 1] = rows[j + 1]; px[i + 2] = rows[j + 2];
            px[i + 3] = bpp == 4 ? rows[j + 3] : (byte)255;
        }
        return new PngImage(width, height, px);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties favour a, then b. With a = 10, b = 20, c = 15, p is 15 and c wins at distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
