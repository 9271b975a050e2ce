/*
 * Finds the values of named symbols by parsing an ELF file read whole into memory. Find checks the
 * file header, walks the section headers to a symbol table, follows its link to the string table
 * holding the names, and keeps the entries whose name is wanted. A file that fails the header
 * checks gives an empty dictionary, while a failed read throws to the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Knotloom.Desktop.Devices;

/// <summary>Reads symbol values from a 64-bit little-endian ELF file's full symbol table, local
/// symbols included (the dynamic table holds only exported ones).</summary>
public static class ElfSymbols
{
    const uint SymbolTable = 2;

    /// <summary>The value (address relative to the load base) of each name found; names not found are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] f = File.ReadAllBytes(path);
        // An ELF64 header is 64 bytes long, so the fixed header offsets read below lie inside the
        // file. Byte 4 is 2 for 64-bit, byte 5 is 1 for little-endian.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return found;
        var span = f.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shentsize * shnum > f.Length) return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // An ELF64 symbol entry takes 24 bytes; the loop steps by entsize, which may be
            // larger.
            if (entsize < 24 || link >= shnum || off + size > f.Length) continue;
            var strh = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            long strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff + strsize > f.Length) continue;
            var strings = span.Slice((int)stroff, (int)strsize);
            for (long s = off; s + entsize <= off + size; s += entsize)
            {
                var sym = span.Slice((int)s, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Undefined symbols carry value 0, and name offset 0 means no name.
                if (value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                // TryAdd keeps the first value when a name occurs twice, as local symbols can.
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}
