// Reads the 8-bit RGB and RGBA PNG files the game writes, enough to judge a screenshot in a test.
using System.Buffers.Binary;
using System.IO.Compression;

namespace DeadCircle.Desktop.Tests.Window;

/// <summary>
/// Load is the one way to get an image: it walks the file's chunks, inflates the joined pixel data,
/// undoes each row's filter and widens the result to four bytes a pixel. The measures below it work
/// on Pixels alone and leave alpha out. Luminance is the weighted sum 0.299 R + 0.587 G + 0.114 B,
/// whose weights add up to 1, so it runs from 0 for black to 255 for white.
/// </summary>
sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    PngImage(int w, int h, byte[] px) { Width = w; Height = h; Pixels = px; }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException($"{path} is not a PNG");
        int w = 0, h = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks at any byte, so their bodies are
        // joined here before inflating.
        using var idat = new MemoryStream();
        // A chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte CRC. The
        // length counts the body alone, hence the step of 12 + len; the CRC is stepped over
        // unread.
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the header body, byte 8 is the bit depth, 9 the colour type and 12 the
                // interlace method. The unfiltering below relies on one byte per channel and on
                // rows stored in order.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        // The writes left the position at the end; without this the inflater would find no data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Every row has one filter byte in front: an RGB image 2 pixels wide has a stride of 6 and
        // takes 7 bytes a row here.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        // A single Read may return fewer bytes than asked for, so it is repeated until the buffer
        // is full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG data ends early");
            read += n;
        }
        var rows = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            // The row above the first counts as all zeros.
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c), zero outside the image. They are restored bytes, not filtered
                // ones, so rows must go top down and bytes left to right.
                int a = x >= channels ? dst[x - channels] : 0, b = up[x], c = x >= channels ? up[x - channels] : 0;
                int v = filter switch
                {
                    0 => src[x],
                    1 => src[x] + a,
                    2 => src[x] + b,
                    3 => src[x] + (a + b) / 2,
                    4 => src[x] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                dst[x] = (byte)v;
            }
        }
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = rows[i * channels];
            px[i * 4 + 1] = rows[i * channels + 1];
            px[i * 4 + 2] = rows[i * channels + 2];
            px[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return new PngImage(w, h, px);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Packs red, green and blue into one int as the set's key, so pixels that differ only in alpha
    /// count as one colour.
    /// </summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += 4) set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return set.Count;
    }

    public double MeanLuminance()
    {
        double sum = 0;
        for (int i = 0; i < Pixels.Length; i += 4) sum += 0.299 * Pixels[i] + 0.587 * Pixels[i + 1] + 0.114 * Pixels[i + 2];
        return sum / (Pixels.Length / 4);
    }

    /// <summary>
    /// The standard deviation of the luminance, from the mean of the squares less the square of the
    /// mean. A flat image gives about 0, one half black and half white 127.5.
    /// </summary>
    public double LuminanceSpread()
    {
        double sum = 0, sq = 0;
        int n = Pixels.Length / 4;
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            double l = 0.299 * Pixels[i] + 0.587 * Pixels[i + 1] + 0.114 * Pixels[i + 2];
            sum += l;
            sq += l * l;
        }
        double mean = sum / n;
        // Rounding can bring the difference just below zero on a flat image, and the root would
        // then be NaN.
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>Share of the pixels in the rectangle [x0, x1) x [y0, y1) darker than <paramref name="luminance"/>.</summary>
    public double DarkShare(int x0, int y0, int x1, int y1, double luminance)
    {
        // The rectangle is clipped to the image and n counts only the pixels inside it, so the
        // share is of the visible part; a rectangle wholly outside gives 0.
        int dark = 0, n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                int i = (y * Width + x) * 4;
                if (0.299 * Pixels[i] + 0.587 * Pixels[i + 1] + 0.114 * Pixels[i + 2] < luminance) dark++;
                n++;
            }
        return n == 0 ? 0 : dark / (double)n;
    }

    /// <summary>Share of pixels whose colour moved by more than a small amount.</summary>
    public double ChangedShare(PngImage other)
    {
        // Images of different size can't be compared pixel by pixel and count as wholly changed.
        if (other.Width != Width || other.Height != Height) return 1;
        int changed = 0;
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            int d = Math.Abs(Pixels[i] - other.Pixels[i]) + Math.Abs(Pixels[i + 1] - other.Pixels[i + 1]) + Math.Abs(Pixels[i + 2] - other.Pixels[i + 2]);
            // The three channel differences are added up: 10 in each makes 30 and still passes as
            // unchanged, 31 counts.
            if (d > 30) changed++;
        }
        return changed / (double)(Pixels.Length / 4);
    }
}
