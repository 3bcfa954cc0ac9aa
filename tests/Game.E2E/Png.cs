/*
 * Turns the bytes of a PNG file into an RGBA pixel array and answers questions about it: single
 * pixels, a count of colours, and how far two pictures differ. Load passes the file to Decode,
 * which gathers the compressed chunks, inflates them, undoes each row's filter through Unfilter
 * and Paeth, and widens the result to four bytes per pixel. The private constructor is reached
 * only from Decode, so an instance exists only once a picture has been fully read. The sampling
 * methods read through the indexer and change nothing.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Game.E2E;

/// <summary>
/// A small PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced, all five row filters.
/// Enough to probe pixels of what the game wrote.
/// </summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public static Png Load(string path) => Decode(File.ReadAllBytes(path));

    public static Png Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        bool ended = false;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, hence 12 bytes
        // besides the data.
        while (pos + 12 <= file.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colorType = data[9];
                    if (depth != 8) throw new NotSupportedException($"bit depth {depth}");
                    if (colorType != 2 && colorType != 6) throw new NotSupportedException($"colour type {colorType}");
                    if (data[12] != 0) throw new NotSupportedException("interlaced PNG");
                    break;
                case "IDAT":
                    // Image data may be split over several IDAT chunks that form one zlib stream,
                    // so they are joined here and inflated only after the loop.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0 || colorType < 0) throw new InvalidDataException("no image header");
        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB picture 720 wide has a stride of 2160
        // and takes 2161 bytes per row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A decompressing stream may return fewer bytes than asked for, so reading goes on
            // until the buffer is full.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data ends early");
                read += n;
            }
        }
        var rgba = new byte[width * height * 4];
        // Starts as zeros because the first row has no row above it; after each row the two
        // buffers swap roles.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * channels;
                rgba[o] = cur[i];
                rgba[o + 1] = cur[i + 1];
                rgba[o + 2] = cur[i + 2];
                rgba[o + 3] = channels == 4 ? cur[i + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Restores cur in place, left to right, because a must be the already restored byte one pixel
    /// back. Neighbours left of the row count as 0.
    /// </summary>
    static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int v = filter switch
            {
                0 => cur[i],
                1 => cur[i] + a,
                2 => cur[i] + b,
                3 => cur[i] + ((a + b) >> 1),
                4 => cur[i] + Paeth(a, b, c),
                _ => throw new InvalidDataException($"row filter {filter}"),
            };
            // The cast keeps the low eight bits, as PNG filters add modulo 256: 200 + 100 gives
            // 44.
            cur[i] = (byte)v;
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // y counts down from the top row; x must stay below Width, since rows follow each
            // other without a gap.
            int o = (y * Width + x) * 4;
            return (Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
        }
    }

    /// <summary>How many different colours a grid of samples finds (a blank picture finds one).</summary>
    public int DistinctColours(int step = 4)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b, _) = this[x, y];
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }

    /// <summary>Share of sampled pixels in a rectangle that differ from another picture's by more than a tolerance.</summary>
    public double DifferenceIn(Png other, int x0, int y0, int x1, int y1, int tolerance = 24)
    {
        int differ = 0, total = 0;
        // x1 and y1 are exclusive, and the rectangle is clipped to the area both pictures share.
        for (int y = Math.Max(0, y0); y < Math.Min(y1, Math.Min(Height, other.Height)); y += 2)
            for (int x = Math.Max(0, x0); x < Math.Min(x1, Math.Min(Width, other.Width)); x += 2)
            {
                var p = this[x, y];
                var q = other[x, y];
                total++;
                // The tolerance applies to the three channel differences summed: 10 + 10 + 5 = 25
                // counts as different at the default 24. Alpha is ignored.
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > tolerance) differ++;
            }
        // A rectangle with nothing to sample yields 0, not a division by zero.
        return total == 0 ? 0 : differ / (double)total;
    }
}
