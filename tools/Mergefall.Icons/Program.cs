/*
 * Paints the mark anew at each pixel size, wraps the pixels as a PNG and keeps the bytes in a
 * dictionary keyed by size. The PNG files and both icon containers are written from those same
 * bytes, so nothing is drawn or compressed twice. MarkPainter yields straight-alpha RGBA rows from
 * top to bottom, which is the layout Png.Encode reads, and IconFiles only puts headers and offsets
 * around finished PNGs. The painting loop must therefore finish before either container is built.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Mergefall;

// Draws the game's mark into the desktop icons: PNGs at the sizes desktops ask for, a Windows .ico and a macOS .icns.
// Run it again after the mark changes; its output is committed.
//   dotnet run --project tools/Mergefall.Icons [-- OUTPUT_FOLDER]
var output = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "src", "Mergefall.Desktop", "Icons");
Directory.CreateDirectory(output);

// The sizes passed to Ico and those in the Icns element table must all be listed here: both look
// them up by index, and a missing key throws.
int[] pngSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512, 1024];
var pngs = new Dictionary<int, byte[]>();
foreach (int size in pngSizes)
{
    pngs[size] = Png.Encode(size, size, MarkPainter.Paint(size));
    File.WriteAllBytes(Path.Combine(output, $"mergefall-{size}.png"), pngs[size]);
}
File.WriteAllBytes(Path.Combine(output, "mergefall.ico"), IconFiles.Ico([16, 24, 32, 48, 64, 128, 256], pngs));
File.WriteAllBytes(Path.Combine(output, "mergefall.icns"), IconFiles.Icns(pngs));
Console.WriteLine($"Icons written to {output}");
return 0;

static string RepoRoot()
{
    // The search starts at the folder of the running binary and climbs, so the default output
    // folder does not depend on the working directory.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Mergefall.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run this inside the repository, or name the output folder.");
}

/// <summary>Rounded rectangles with anti-aliased edges (4 × 4 samples a pixel), composited in straight alpha.</summary>
internal static class MarkPainter
{
    // The tile keeps a small margin, as desktop icons usually do.
    private const float Margin = 0.04f;

    /// <summary>
    /// At size 256 the tile is 256 × 0.92 = 235.52 pixels wide, which leaves 10.24 pixels free on
    /// each side. The tile must be filled first, since each later Fill is laid over what is already
    /// there.
    /// </summary>
    public static byte[] Paint(int size)
    {
        var rgba = new float[size * size * 4];
        float tile = size * (1 - 2 * Margin);
        var centre = new Vector2(size / 2f, size / 2f);
        Fill(rgba, size, centre, tile, tile * GameMark.TileRadius, GameMark.Tile);
        float cell = tile * GameMark.Cell;
        // Block positions are fractions of the tile side measured from its centre with y pointing
        // up. Image rows run downwards, hence the minus sign.
        foreach (var (at, colour) in GameMark.Blocks)
            Fill(rgba, size, centre + new Vector2(at.X, -at.Y) * tile, cell, cell * GameMark.CellRadius, colour);

        var bytes = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255), 0, 255);
        return bytes;
    }

    /// <summary>
    /// Lays one rounded square over the buffer by the "source over" rule. The buffer starts as
    /// zeros, fully transparent, and colours are stored unmultiplied, so each sum is divided by the
    /// new alpha.
    /// </summary>
    private static void Fill(float[] rgba, int size, Vector2 centre, float side, float radius, Mergefall.Engine.Color c)
    {
        const int n = 4;
        float half = side / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        // Samples sit at the centres of a 4 × 4 grid, at 0.125, 0.375, 0.625 and
                        // 0.875 of the pixel.
                        var p = new Vector2(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n) - centre;
                        if (RoundedBox(p, half, radius) <= 0) inside++;
                    }
                // Besides saving work, this avoids a division of zero by zero: without coverage a
                // is 0, and on a still transparent pixel outA would be 0 too.
                if (inside == 0) continue;
                // Coverage scales the alpha: an opaque colour with 8 of 16 samples inside gives a
                // = 0.5, and over an opaque pixel the result is an even mix with outA = 1.
                float a = c.A * inside / (n * n);
                int o = (y * size + x) * 4;
                float da = rgba[o + 3], outA = a + da * (1 - a);
                rgba[o] = (c.R * a + rgba[o] * da * (1 - a)) / outA;
                rgba[o + 1] = (c.G * a + rgba[o + 1] * da * (1 - a)) / outA;
                rgba[o + 2] = (c.B * a + rgba[o + 2] * da * (1 - a)) / outA;
                rgba[o + 3] = outA;
            }
    }

    // Signed distance from a point to a square of half-side h with corners rounded by r.
    private static float RoundedBox(Vector2 p, float h, float r)
    {
        // With h = 10 and r = 2, the point (10, 0) gives q = (2, -8) and a distance of 2 + 0 - 2 =
        // 0, on the edge. The corner (10, 10) gives q = (2, 2) and 2.83 - 2 = 0.83, outside.
        var q = Vector2.Abs(p) - new Vector2(h - r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}

internal static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // The inner block closes the compressor before raw is read, because its last data and
        // checksum are written only on disposal; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, so those two are
    /// joined before Crc runs. An empty chunk such as IEND still carries its length and checksum.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Holds the CRC-32 remainder of each byte value, lowest bit first. Entry 128 shifts down to 1
    /// in seven steps, and the eighth turns it into 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

/// <summary>Icon containers holding PNG images (Windows Vista and later, macOS 10.7 and later read them).</summary>
internal static class IconFiles
{
    /// <summary>
    /// A 6-byte header and one 16-byte entry per image come before the image data, so with seven
    /// sizes the first PNG starts at 6 + 16 × 7 = 118. BinaryWriter writes little-endian, as the
    /// format requires.
    /// </summary>
    public static byte[] Ico(int[] sizes, IReadOnlyDictionary<int, byte[]> pngs)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        foreach (int size in sizes)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write((uint)pngs[size].Length);
            w.Write((uint)offset);
            offset += pngs[size].Length;
        }
        // Same order as the entries above, because their offsets were added up in that order.
        foreach (int size in sizes) w.Write(pngs[size]);
        return s.ToArray();
    }

    /// <summary>
    /// Numbers here are big-endian, and each element's length includes its own 8 bytes of type and
    /// length. One PNG may serve two types, as the 256-pixel one does for ic08 and ic13.
    /// </summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        // Element type and the pixel size of its PNG; the ic1x types are the double-density versions.
        (string Type, int Size)[] elements =
        [
            ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
        ];
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, size) in elements)
        {
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + pngs[size].Length));
            body.Write(word);
            body.Write(pngs[size]);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        // The total also counts the file's own 8-byte header, and it is known only once the body
        // is complete.
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + body.Length));
        file.Write(word);
        body.WriteTo(file);
        return file.ToArray();
    }
}
