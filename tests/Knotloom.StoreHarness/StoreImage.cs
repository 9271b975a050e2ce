using System.Security.Cryptography;
using System.Text;

namespace Knotloom.StoreHarness;

/// <summary>
/// Builds preference files from outside the store, to feed it files it did not write: the
/// entries laid out as the store lays them out (a count, then name, kind and value each, as
/// BinaryWriter writes them), sealed with AES-GCM under a given key behind the "KLP1" magic, which
/// is also the associated data.
/// </summary>
public static class StoreImage
{
    public enum Kind : byte { Int = 1, Float = 2, Bool = 3, String = 4 }

    public readonly record struct Entry(string Name, Kind Kind, int Int, float Float, string Text);

    static readonly byte[] s_magic = "KLP1"u8.ToArray();
    const int NonceSize = 12, TagSize = 16, HeaderSize = 4 + NonceSize + TagSize;

    public static byte[] Serialize(IReadOnlyList<Entry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(entries.Count);
            foreach (var e in entries)
            {
                w.Write(e.Name);
                w.Write((byte)e.Kind);
                switch (e.Kind)
                {
                    case Kind.Int: case Kind.Bool: w.Write(e.Int); break;
                    case Kind.Float: w.Write(e.Float); break;
                    default: w.Write(e.Text); break;
                }
            }
        }
        return ms.ToArray();
    }

    public static byte[] Seal(byte[] plain, byte[] key)
    {
        var output = new byte[HeaderSize + plain.Length];
        s_magic.CopyTo(output, 0);
        RandomNumberGenerator.Fill(output.AsSpan(4, NonceSize));
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(output.AsSpan(4, NonceSize), plain, output.AsSpan(HeaderSize), output.AsSpan(4 + NonceSize, TagSize), s_magic);
        return output;
    }

    /// <summary>The plain bytes of a sealed file, or null when it does not open with <paramref name="key"/>.</summary>
    public static byte[]? Open(byte[] raw, byte[] key)
    {
        if (key.Length != 32 || raw.Length < HeaderSize || !raw.AsSpan(0, 4).SequenceEqual(s_magic)) return null;
        var plain = new byte[raw.Length - HeaderSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(raw.AsSpan(4, NonceSize), raw.AsSpan(HeaderSize), raw.AsSpan(4 + NonceSize, TagSize), plain, s_magic);
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }
}
