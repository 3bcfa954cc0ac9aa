using System.Buffers.Binary;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The first frame's pictures kept decoded (premultiplied RGBA, as uploaded) in a folder next to the
/// game, so that the next start reads their pixels instead of decoding them: a few milliseconds of
/// copying instead of 80 ms of a core on the menu's art, which on a busy machine is taken from the
/// opening window. Each file names the size and time of the picture it was made from; one that does
/// not match, is damaged or cannot be read is made again from the picture, so the pixels shown are
/// the picture's own whatever the folder holds.
/// </summary>
public static class PixelCache
{
    const int HeaderSize = 32;
    const int MaxSide = 16384;
    static ReadOnlySpan<byte> Magic => "JLPIXEL1"u8;

    /// <summary>The kept pixels of <paramref name="picture"/>, or false when there are none that match it.</summary>
    public static unsafe bool TryRead(string folder, string picture, out Image image)
    {
        image = default;
        try
        {
            var source = new FileInfo(picture);
            var file = FileFor(folder, picture);
            if (!source.Exists || !File.Exists(file)) return false;
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (RandomAccess.Read(handle, header, 0) != HeaderSize || !header[..8].SequenceEqual(Magic)) return false;
            int width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
            long ticks = BinaryPrimitives.ReadInt64LittleEndian(header[24..]);
            if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) return false;
            if (length != source.Length || ticks != source.LastWriteTimeUtc.Ticks) return false;
            long bytes = (long)width * height * 4;
            if (RandomAccess.GetLength(handle) != HeaderSize + bytes) return false;
            byte* pixels = (byte*)Raylib.MemAlloc((uint)bytes);
            if (pixels == null) return false;
            long done = 0;
            while (done < bytes)
            {
                int chunk = (int)Math.Min(bytes - done, 1 << 30);
                int read = RandomAccess.Read(handle, new Span<byte>(pixels + done, chunk), HeaderSize + done);
                if (read <= 0) break;
                done += read;
            }
            if (done != bytes)
            {
                Raylib.MemFree(pixels);
                return false;
            }
            image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Keep the pixels of <paramref name="image"/> (premultiplied RGBA) for <paramref name="picture"/>; a folder that cannot be written only loses the head start.</summary>
    public static unsafe void Write(string folder, string picture, Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Mipmaps != 1 || image.Data == null
            || image.Width < 1 || image.Height < 1 || image.Width > MaxSide || image.Height > MaxSide) return;
        try
        {
            var source = new FileInfo(picture);
            if (!source.Exists) return;
            Directory.CreateDirectory(folder);
            var file = FileFor(folder, picture);
            var temp = file + ".new";
            long bytes = (long)image.Width * image.Height * 4;
            Span<byte> header = stackalloc byte[HeaderSize];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], image.Height);
            BinaryPrimitives.WriteInt64LittleEndian(header[16..], source.Length);
            BinaryPrimitives.WriteInt64LittleEndian(header[24..], source.LastWriteTimeUtc.Ticks);
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, header, 0);
                byte* pixels = (byte*)image.Data;
                for (long done = 0; done < bytes;)
                {
                    int chunk = (int)Math.Min(bytes - done, 1 << 30);
                    RandomAccess.Write(handle, new ReadOnlySpan<byte>(pixels + done, chunk), HeaderSize + done);
                    done += chunk;
                }
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info($"first pictures' pixels not kept in {folder}: {e.Message}");
        }
    }

    /// <summary>The kept file of a picture: its name and a hash of its full path (pictures of one name in two folders stay apart).</summary>
    internal static string FileFor(string folder, string picture)
    {
        uint hash = 2166136261;
        foreach (char c in picture) hash = (hash ^ c) * 16777619;
        return Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(picture)}-{hash:x8}.rgba");
    }
}
