/*
 * Decodes a PNG file into one RGBA byte array and answers questions about its colours, so that a
 * picture can be checked pixel by pixel. Load walks the file's chunks, joins the compressed ones,
 * inflates them and undoes the row filters from the top row down, each row relying on the one
 * above. The indexer and DistinctColours then read Rgba, four bytes a pixel with row 0 at the top.
 */
using System.IO.Compression;

namespace Cleave.Desktop.Tests;

/// <summary>Reads 8-bit RGB/RGBA non-interlaced PNGs (what the screenshot writer makes) into RGBA pixels.</summary>
sealed class Png
{
    public int Width, Height;
    public byte[] Rgba = Array.Empty<byte>();

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>How many colours (6 bits a channel) a sample of every third pixel of every third row holds: a blank or stuck frame has few.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var y = 0; y < Height; y += 3)
            for (var x = 0; x < Width; x += 3)
            {
                var (r, g, b) = this[x, y];
                // Packs the top six bits of each channel into one 18-bit key, so 200 and 203 both
                // count as 50.
                set.Add((r >> 2) << 12 | (g >> 2) << 6 | (b >> 2));
            }
        return set.Count;
    }

    /// <summary>The spread between a pixel's strongest and weakest channel: grey is 0, a pure colour 255.</summary>
    public static int Saturation((byte r, byte g, byte b) c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b));

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path} is not a PNG");
        var png = new Png();
        var channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = pos + 8;
            if (type == "IHDR")
            {
                png.Width = BigEndian(data, body);
                png.Height = BigEndian(data, body + 4);
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs");
                // Colour type 2 is RGB and 6 is RGBA; the others are refused.
                channels = data[body + 9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[body + 9]}") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            pos = body + len + 4;
        }
        // The image data may be split over several IDAT chunks that form a single zlib stream, so
        // it is inflated only after they are joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = png.Width * channels;
        // Each row starts with one filter byte: 540 RGB pixels take 1 + 1620 bytes.
        var raw = new byte[(stride + 1) * png.Height];
        var read = 0;
        while (read < raw.Length)
        {
            // Read may return less than asked for, so it repeats until raw is full.
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG data is short");
            read += n;
        }
        // prev starts as zeros, which is what the filters expect above the top row. The two
        // buffers swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        png.Rgba = new byte[png.Width * png.Height * 4];
        for (var y = 0; y < png.Height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, already decoded, b the one above
                // and c the one above left; the first pixel has no left neighbour and uses 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (var x = 0; x < png.Width; x++)
            {
                var o = (y * png.Width + x) * 4;
                png.Rgba[o] = cur[x * channels];
                png.Rgba[o + 1] = cur[x * channels + 1];
                png.Rgba[o + 2] = cur[x * channels + 2];
                png.Rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return png;
    }

    static int BigEndian(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 100, b = 50,
    /// c = 60 the estimate is 90, so a wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
