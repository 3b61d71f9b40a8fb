using System.Buffers.Binary;

namespace Mergefall.Engine;

/// <summary>
/// A picture the backend uploads on first use: from a file under the resources folder or from bytes
/// (PNG or JPEG). The size is read from the file header, so layout works headless too.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    private Texture2D(string? path, byte[]? bytes, int width, int height)
    {
        Id = Interlocked.Increment(ref _nextId);
        Path = path;
        Bytes = bytes;
        Width = width;
        Height = height;
    }

    public int Id { get; }
    /// <summary>Full file path, when loaded from a file.</summary>
    public string? Path { get; }
    /// <summary>Encoded bytes, when made from memory.</summary>
    public byte[]? Bytes { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>File extension with the dot (".png"), used by decoders.</summary>
    public string FileType => Bytes != null ? (IsJpeg(Bytes) ? ".jpg" : ".png") : System.IO.Path.GetExtension(Path!).ToLowerInvariant();

    public static Texture2D FromFile(string path)
    {
        using var f = File.OpenRead(path);
        var head = new byte[Math.Min(64 * 1024, (int)Math.Min(f.Length, int.MaxValue))];
        int read = f.Read(head, 0, head.Length);
        if (!TryReadSize(head.AsSpan(0, read), out int w, out int h))
            throw new InvalidDataException($"Not a PNG or JPEG picture: {path}");
        return new Texture2D(path, null, w, h);
    }

    /// <summary>Makes a texture from encoded PNG or JPEG bytes; null when the bytes are not a picture.</summary>
    public static Texture2D? FromBytes(byte[] bytes)
    {
        if (!TryReadSize(bytes, out int w, out int h)) return null;
        return new Texture2D(null, bytes, w, h);
    }

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8;

    internal static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
        {
            width = (int)BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16));
            height = (int)BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20));
            return width > 0 && height > 0;
        }
        if (IsJpeg(b))
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2));
                bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 5));
                    width = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 7));
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }
}

/// <summary>A texture region to draw; the whole texture unless a source rectangle (pixels, top-left origin) is given.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? source = null, string name = "")
    {
        Texture = texture;
        Source = source ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name;
    }

    public Texture2D Texture { get; }
    public Rect Source { get; }
    public string Name { get; }
    public float Width => Source.Width;
    public float Height => Source.Height;
}
