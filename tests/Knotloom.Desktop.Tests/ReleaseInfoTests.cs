/*
 * Checks release facts without starting the program: that two version strings agree, that too old
 * a glibc is refused, and that the icon files have the right byte layout. The icon tests pass in
 * pictures of a few made-up bytes and read the result back at offsets that can be worked out by
 * hand.
 */
using System.Buffers.Binary;

namespace Knotloom.Desktop.Tests;

/// <summary>The version, the system check and the icon files a release carries.</summary>
public class ReleaseInfoTests
{
    [Fact]
    public void The_program_version_is_the_games_own()
    {
        // The project file's version (--version, crash reports, the release's file names) and the
        // engine's (analytics) must not drift apart.
        Assert.Equal(Knotloom.Engine.Application.Version, ReleaseInfo.Version);
    }

    [Theory]
    [InlineData("2.31", true)]
    [InlineData("2.34", true)]
    [InlineData("2.35", false)]
    [InlineData("2.36", false)]
    [InlineData("3.0", false)]
    public void A_glibc_older_than_raylib_needs_is_named_before_the_window(string glibc, bool refused)
    {
        // WhyNot returns null for a glibc that will do. The rows 2.34 and 2.35 stand on either
        // side of the bound.
        var why = SystemCheck.WhyNot(Version.Parse(glibc));
        Assert.Equal(refused, why != null);
        if (refused) Assert.Contains($"this system has {glibc}", why);
    }

    [Fact]
    public void The_ico_file_lists_each_picture_where_it_is()
    {
        byte[][] pngs = [[1, 2, 3], [4, 5, 6, 7, 8]];
        var ico = IconFiles.IcoOf(pngs, [32, 256]);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < 2; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            Assert.Equal(i == 0 ? 32 : 0, entry[0]); // 256 is written as 0
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(pngs[i], ico.AsSpan(offset, length).ToArray());
        }
        // Head 6, two entries of 16, then pictures of 3 and 5 bytes: 46 in all, with no padding.
        Assert.Equal(6 + 32 + 3 + 5, ico.Length);
    }

    [Fact]
    public void The_icns_file_counts_its_lengths_big_endian_heads_included()
    {
        // A chunk is a 4-byte type, a 4-byte length and the data. The first starts behind the
        // 8-byte file head and is 8 + 2 = 10 long, so the second starts at 18, is 8 + 3 = 11 long,
        // and has its data at 26.
        var icns = IconFiles.IcnsOf([("ic07", [9, 9]), ("ic08", [7, 7, 7])]);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal((uint)icns.Length, BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        Assert.Equal("ic07"u8.ToArray(), icns[8..12]);
        Assert.Equal(10u, BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(12)));
        Assert.Equal("ic08"u8.ToArray(), icns[18..22]);
        Assert.Equal(11u, BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(22)));
        Assert.Equal(new byte[] { 7, 7, 7 }, icns[26..]);
    }
}
