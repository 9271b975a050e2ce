using System.Buffers.Binary;
using Raylib_cs;
using Knotloom.Game.Menus;

namespace Knotloom.Desktop;

/// <summary>The game's icon (<see cref="AppIcon"/>) on the window, and as files for a release: a PNG
/// for the Linux desktop entry and the AppImage, an ICO for the Windows program, an ICNS for the
/// macOS bundle. ICO and ICNS both hold PNG pictures, so raylib's PNG writer makes all three.</summary>
static unsafe class IconFiles
{
    public const string Png = "knotloom.png", Ico = "knotloom.ico", Icns = "knotloom.icns";

    /// <summary>The window's icon (call once the window is open).</summary>
    public static void SetOnWindow()
    {
        var image = ToImage(AppIcon.Draw(64));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Writes the three icon files into <paramref name="folder"/>; no window is needed.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var png = new Dictionary<int, byte[]>();
        foreach (int size in new[] { 16, 32, 48, 128, 256, 512 }) png[size] = PngOf(size);
        File.WriteAllBytes(Path.Combine(folder, Png), png[256]);
        File.WriteAllBytes(Path.Combine(folder, Ico), IcoOf([png[16], png[32], png[48], png[256]], [16, 32, 48, 256]));
        File.WriteAllBytes(Path.Combine(folder, Icns), IcnsOf([("ic07", png[128]), ("ic08", png[256]), ("ic09", png[512])]));
    }

    static byte[] PngOf(int size)
    {
        var image = ToImage(AppIcon.Draw(size));
        int length = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
        Raylib.UnloadImage(image);
        if (data == null || length <= 0) throw new IOException("raylib could not encode the icon as PNG.");
        var bytes = new ReadOnlySpan<byte>(data, length).ToArray();
        Raylib.MemFree(data);
        return bytes;
    }

    /// <summary>A raylib image holding a copy of the pixels (raylib frees it with UnloadImage).</summary>
    static Image ToImage(Knotloom.Engine.Rendering.Texture2D picture)
    {
        var pixels = (byte*)Raylib.MemAlloc((uint)picture.Pixels.Length);
        picture.Pixels.CopyTo(new Span<byte>(pixels, picture.Pixels.Length));
        return new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>An ICO file of PNG entries (read by Windows since Vista); 256 is written as 0.</summary>
    public static byte[] IcoOf(byte[][] pngs, int[] sizes)
    {
        using var s = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)pngs.Length);
        s.Write(head);
        int offset = 6 + 16 * pngs.Length;
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < pngs.Length; i++)
        {
            entry.Clear();
            entry[0] = entry[1] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            s.Write(entry);
            offset += pngs[i].Length;
        }
        foreach (var p in pngs) s.Write(p);
        return s.ToArray();
    }

    /// <summary>An ICNS file: "icns", the whole length, then each entry as type, length (its 8-byte
    /// head included) and PNG data, lengths big-endian.</summary>
    public static byte[] IcnsOf((string Type, byte[] Png)[] entries)
    {
        using var s = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + entries.Sum(e => 8 + e.Png.Length)));
        s.Write(head);
        foreach (var (type, png) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + png.Length));
            s.Write(head);
            s.Write(png);
        }
        return s.ToArray();
    }
}
