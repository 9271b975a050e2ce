using System.Numerics;
using Knotloom.Engine;
using Knotloom.Files;
using Knotloom.Sdk.Notifications;

namespace Knotloom.Game.Services;

/// <summary>The game's icon for reminders, drawn by code like the rest of its art: a rounded tile
/// in the loading screen's warm tone with two crossed ropes, each between two white-ringed pins.
/// "icon_0" is the small one, "icon_1" the large one.</summary>
public static class NotificationIcons
{
    public static readonly (string Name, int Size)[] Icons = [(NotificationManager.SmallIcon, 64), (NotificationManager.LargeIcon, 256)];

    /// <summary>Writes each icon's PNG into <paramref name="folder"/> unless something is there
    /// already. The folder is reached from the one holding it, so neither it nor an icon's name is
    /// ever followed when it is a link.</summary>
    public static void WriteIfMissing(string folder)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string root = Path.GetDirectoryName(full) ?? full, icons = Path.GetFileName(full);
        try
        {
            GuardedFile.CreateFolder(root, icons);
            foreach (var (name, size) in Icons)
            {
                string file = icons + "/" + name + ".png";
                if (GuardedFile.KindOf(root, file) != FileKind.Missing) continue;
                using var png = GuardedFile.CreateNew(root, file);
                png.Write(PngWriter.Encode(size, size, Draw(size)));
            }
        }
        catch (SealedFolderException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notifications: the icons could not be written to {folder}: {e.Message}");
        }
    }

    // Two ropes in the game's colours; the coordinates are on a unit tile.
    static readonly (Vector2 A, Vector2 B, Vector3 Colour)[] s_ropes =
    [
        (new(0.27f, 0.3f), new(0.73f, 0.72f), new(0.9f, 0.22f, 0.25f)),
        (new(0.26f, 0.72f), new(0.74f, 0.3f), new(0.16f, 0.53f, 0.9f)),
    ];

    /// <summary>RGBA pixels, top row first.</summary>
    public static byte[] Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                // The tile: a rounded square with a soft top-to-bottom warmth.
                float tile = Coverage(RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.11f), px);
                var colour = Vector3.Lerp(new Vector3(1f, 0.9f, 0.82f), new Vector3(0.98f, 0.78f, 0.72f), p.Y);
                float alpha = tile;
                foreach (var (a, b, c) in s_ropes)
                {
                    // A faint shadow, then the rope itself.
                    colour = Vector3.Lerp(colour, colour * 0.75f, Coverage(Segment(p - new Vector2(0, 0.015f), a, b) - 0.06f, px) * 0.5f);
                    colour = Vector3.Lerp(colour, c, Coverage(Segment(p, a, b) - 0.055f, px));
                    foreach (var end in new[] { a, b })
                    {
                        colour = Vector3.Lerp(colour, Vector3.One, Coverage(Vector2.Distance(p, end) - 0.085f, px));
                        colour = Vector3.Lerp(colour, c, Coverage(Vector2.Distance(p, end) - 0.05f, px));
                    }
                }
                int i = (y * size + x) * 4;
                rgba[i] = (byte)(Math.Clamp(colour.X, 0, 1) * 255);
                rgba[i + 1] = (byte)(Math.Clamp(colour.Y, 0, 1) * 255);
                rgba[i + 2] = (byte)(Math.Clamp(colour.Z, 0, 1) * 255);
                rgba[i + 3] = (byte)(alpha * 255);
            }
        return rgba;
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance (negative inside).</summary>
    static float Coverage(float distance, float px) => Math.Clamp(0.5f - distance / px, 0f, 1f);

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
