using System.Diagnostics;
using System.IO.Compression;

namespace Knotloom.Desktop.Tests;

/// <summary>Runs the real program in a virtual X display and checks the picture it saves.</summary>
public static class WindowRunTests
{
    /// <summary>
    /// Searches the PATH folders in order and returns the first match, or null, which the tests
    /// take as the sign to skip.
    /// </summary>
    static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    internal static string ProgramDll()
    {
        // The desktop project is referenced, so its build sits next to the tests.
        var dll = Path.Combine(AppContext.BaseDirectory, "Knotloom.dll");
        Assert.True(File.Exists(dll), $"built program not found at {dll}");
        return dll;
    }

    static (int Code, string Output) Run(params string[] args) => RunFor(TimeSpan.FromMinutes(2), args);

    static (int Code, string Output) RunFor(TimeSpan limit, params string[] args)
    {
        // Under a heavily loaded machine the virtual display is now and then not up when the program
        // asks for it: that says nothing about the program, so such a run is made again, a few times at most.
        var run = RunOnce(limit, args);
        for (int again = 0; again < 3 && run.Output.Contains("Failed to open display", StringComparison.Ordinal); again++)
        {
            Thread.Sleep(1000);
            run = RunOnce(limit, args);
        }
        return run;
    }

    static (int Code, string Output) RunOnce(TimeSpan limit, string[] args)
    {
        var xvfb = XvfbRun()!;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        // -a alone starts its search for a free display at 99 for every caller, and two runs that
        // start together can both pick the same one; a random start keeps them apart.
        string firstDisplay = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in new[] { "-a", "-n", firstDisplay, "-s", "-screen 0 1280x1024x24", "dotnet", ProgramDll() }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit)) { p.Kill(true); Assert.Fail($"the program did not finish in {limit.TotalSeconds:0} s"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static int DistinctColours(byte[] rgb)
    {
        var colours = new HashSet<int>();
        // Only the top five bits of each channel count, so shades that differ slightly fall
        // together: red 40 to 47 all give 5. The three parts pack into one number, for example
        // (255, 128, 0) gives 31 << 10 | 16 << 5 | 0 = 32256.
        for (int i = 0; i < rgb.Length; i += 3) colours.Add((rgb[i] >> 3) << 10 | (rgb[i + 1] >> 3) << 5 | (rgb[i + 2] >> 3));
        return colours.Count;
    }

    /// <summary>The window and the picture it saves. Each group starts programs of its own, beside the others.</summary>
    public sealed class Picture
    {
        [Fact]
        public void Screenshot_shows_a_real_picture_at_the_window_size()
        {
            if (XvfbRun() == null) Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth).");
            var png = Path.Combine(Path.GetTempPath(), $"knotloom-{Guid.NewGuid():N}.png");
            // A data folder of its own: the player's folder may hold another window size, or be
            // held by a copy of the game that is running.
            var data = Path.Combine(Path.GetTempPath(), $"knotloom-shot-{Guid.NewGuid():N}");
            try
            {
                var (code, output) = Run("--screenshot", png, "--frames", "90", "--data-dir", data);
                Assert.True(code == 0, $"exit code {code}: {output}");
                Assert.True(File.Exists(png), "no screenshot written: " + output);
                var (w, h, pixels) = Png.Read(File.ReadAllBytes(png));
                Assert.Equal((540, 960), (w, h));
                // A board with holes, pins and ropes: many distinct colours, not a flat fill.
                int colours = DistinctColours(pixels);
                Assert.True(colours > 200, $"only {colours} distinct colours");
            }
            finally
            {
                File.Delete(png);
                try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
            }
        }
    }

    /// <summary>The scripted hand wins the first levels at a fixed frame time. Each group starts programs of its own, beside the others.</summary>
    public sealed class Autoplay
    {
        [Fact]
        public void Autoplay_wins_levels_one_to_five_through_the_pointer()
        {
            if (XvfbRun() == null) Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth).");
            var root = Path.Combine(Path.GetTempPath(), $"knotloom-autoplay-{Guid.NewGuid():N}");
            var data = Path.Combine(root, "data");
            var shots = Path.Combine(root, "shots");
            try
            {
                // A fresh data folder: the run starts on the loading screen, goes home, presses Play and
                // plays level 1 on, every press and drag through the window's pointer. A quarter-size
                // window still takes every press through the window's pointer and the view's scaling,
                // with a quarter of the default size's pixels to draw.
                var (code, output) = RunFor(TimeSpan.FromMinutes(5), "--autoplay", "--autoplay-levels", "5", "--window", "270x480", "--data-dir", data, "--screenshot-dir", shots);
                Assert.True(code == 0, $"exit code {code}: {output}");
                for (int level = 1; level <= 5; level++) Assert.Contains($"autoplay: level {level} won", output);

                var complete = Directory.GetFiles(shots, "*-level-005-complete.png");
                Assert.True(complete.Length == 1, "no level-complete picture of level 5 among: " + string.Join(", ", Directory.GetFiles(shots).Select(Path.GetFileName)));
                var (w, h, pixels) = Png.Read(File.ReadAllBytes(complete[0]));
                Assert.Equal((270, 480), (w, h));
                int colours = DistinctColours(pixels);
                Assert.True(colours > 100, $"the level-complete picture has only {colours} distinct colours");
            }
            finally
            {
                try { Directory.Delete(root, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>The scripted hand wins with the frames the machine really gives. Each group starts programs of its own, beside the others.</summary>
    public sealed class AutoplayInRealTime
    {
        [Fact]
        public void Autoplay_in_real_time_wins_with_the_frames_the_machine_gives()
        {
            if (XvfbRun() == null) Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth).");
            var data = Path.Combine(Path.GetTempPath(), $"knotloom-realtime-{Guid.NewGuid():N}");
            try
            {
                // Level 21 lays a rope across a prop: it must be judged once it has come down onto it,
                // however long the frames of a software-drawn window happen to be.
                var (code, output) = RunFor(TimeSpan.FromMinutes(4), "--autoplay", "--autoplay-levels", "2", "--real-time", "--level", "21", "--ads", "off", "--data-dir", data);
                Assert.True(code == 0, $"exit code {code}: {output}");
                Assert.Contains("autoplay: level 21 won", output);
                Assert.Contains("autoplay: level 22 won", output);
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>The scripted hand buys in the shop and plays in what it bought. Each group starts programs of its own, beside the others.</summary>
    public sealed class Shop
    {
        [Fact]
        public void Autoplay_shop_buys_a_skin_on_each_page_and_the_next_level_wears_them()
        {
            if (XvfbRun() == null) Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth).");
            var root = Path.Combine(Path.GetTempPath(), $"knotloom-shop-{Guid.NewGuid():N}");
            var shots = Path.Combine(root, "shots");
            try
            {
                var (code, output) = RunFor(TimeSpan.FromMinutes(3), "--autoplay-shop", "--coins", "1000", "--data-dir", Path.Combine(root, "data"), "--screenshot-dir", shots);
                Assert.True(code == 0, $"exit code {code}: {output}");
                // The cheapest coin skin of each page, paid in turn from the one balance.
                Assert.Contains("autoplay: buying R2 for 250 of 1000 coins", output);
                Assert.Contains("autoplay: buying P2 for 250 of 750 coins", output);
                Assert.Contains("autoplay: buying B2 for 250 of 500 coins", output);
                Assert.Contains("autoplay: level 1 won", output);
                var names = Directory.GetFiles(shots).Select(Path.GetFileName).ToList();
                foreach (var page in new[] { "ropes", "pins", "backgrounds" })
                    Assert.Contains(names, n => n!.EndsWith($"-shop-{page}-bought.png", StringComparison.Ordinal));

                // The felt board of B2 (#2D5C4F) covers a good part of the first level's picture.
                var placed = Directory.GetFiles(shots, "*-level-001-placed.png").Single();
                var (_, _, pixels) = Png.Read(File.ReadAllBytes(placed));
                int felt = 0;
                for (int i = 0; i < pixels.Length; i += 3)
                    if (Math.Abs(pixels[i] - 0x2D) < 40 && Math.Abs(pixels[i + 1] - 0x5C) < 40 && Math.Abs(pixels[i + 2] - 0x4F) < 40) felt++;
                Assert.True(felt > pixels.Length / 3 / 5, $"only {felt} felt-green pixels on the level after buying B2");
            }
            finally
            {
                try { Directory.Delete(root, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>What the libraries under the window say, by default and when asked. Each group starts programs of its own, beside the others.</summary>
    public sealed class Quiet
    {
        [Fact]
        public void By_default_raylib_and_the_sound_library_keep_their_info_to_themselves_and_verbose_shows_it()
        {
            if (XvfbRun() == null) Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth).");
            var data = Path.Combine(Path.GetTempPath(), $"knotloom-log-{Guid.NewGuid():N}");
            try
            {
                var (code, quiet) = Run("--frames", "30", "--data-dir", data);
                Assert.True(code == 0, $"exit code {code}: {quiet}");
                var lines = quiet.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.DoesNotContain(lines, l => l.StartsWith("raylib: Initializing", StringComparison.Ordinal));
                Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal));
                // A machine without a sound card says so once; one with a card says nothing of it.
                Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, quiet);

                var (verboseCode, verbose) = Run("--frames", "30", "--data-dir", data, "--verbose");
                Assert.True(verboseCode == 0, $"exit code {verboseCode}: {verbose}");
                Assert.Contains("raylib: Initializing raylib", verbose);
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>How the program starts, or refuses to, before any window. Each group starts programs of its own, beside the others.</summary>
    public sealed class Start
    {
        [Fact]
        public async Task A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_folder_alone()
        {
            var data = Path.Combine(Path.GetTempPath(), $"knotloom-twice-{Guid.NewGuid():N}");
            Directory.CreateDirectory(data);
            try
            {
                Assert.True(Knotloom.Engine.DataFolderLock.TryAcquire(data, out var held, out _));
                using (held)
                {
                    var before = Directory.GetFiles(data).Order().ToArray();
                    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                    foreach (var a in new[] { ProgramDll(), "--data-dir", data }) psi.ArgumentList.Add(a);
                    using var p = Process.Start(psi)!;
                    var stdout = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
                    var err = await p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
                    if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the program did not finish in 30 s"); }
                    Assert.True(p.ExitCode == 4, $"exit code {p.ExitCode}: {await stdout}{err}");
                    Assert.Contains("already running", err);
                    Assert.Equal(before, Directory.GetFiles(data).Order().ToArray());
                }
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public async Task Without_a_display_the_program_says_so_and_exits_3_instead_of_crashing(bool displayPointsAtNoServer)
        {
            Assert.SkipUnless(OperatingSystem.IsLinux(), "the display is probed on Linux only");
            var data = Path.Combine(Path.GetTempPath(), $"knotloom-nodisplay-{Guid.NewGuid():N}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ProgramDll(), "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (displayPointsAtNoServer)
            {
                int free = 4321;
                while (File.Exists($"/tmp/.X11-unix/X{free}")) free++;
                psi.Environment["DISPLAY"] = $":{free}";
            }
            try
            {
                using var p = Process.Start(psi)!;
                var stdout = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
                var err = await p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
                if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the program did not finish in 30 s"); }
                Assert.True(p.ExitCode == 3, $"exit code {p.ExitCode}: {await stdout}{err}");
                Assert.StartsWith("Knotloom can't open a window: no display", err);
                Assert.Contains(displayPointsAtNoServer ? "no X server answers at DISPLAY=:" : "DISPLAY is not set", err);
                Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
            }
        }

        [Theory]
        [InlineData("--frobnicate")]
        [InlineData("--frames", "zero")]
        [InlineData("--window", "12")]
        [InlineData("--skin", "r3")]
        [InlineData("--skin", "R1,P16")]
        [InlineData("--autoplay-levels", "3")]
        [InlineData("--coins", "-5")]
        [InlineData("--levels", "/no/such/folder")]
        [InlineData("--verbose", "yes")]
        public void A_bad_option_prints_the_usage_and_exits_2(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(ProgramDll());
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit(30_000);
            Assert.Equal(2, p.ExitCode);
            Assert.Contains("Usage:", err);
        }
    }
}

/// <summary>Just enough PNG reading for 8-bit RGB/RGBA screenshots: inflate, then undo the row filters.</summary>
static class Png
{
    /// <summary>
    /// Returns three bytes a pixel, top row first, with any alpha dropped. Colour type 6 is read as
    /// four channels and every other type as three, so palette, grey and interlaced files are
    /// outside what it can decode. Chunk checksums are skipped, not verified.
    /// </summary>
    public static (int W, int H, byte[] Rgb) Read(byte[] file)
    {
        // The first chunk starts after the 8-byte signature.
        int pos = 8, w = 0, h = 0, channels = 3;
        using var idat = new MemoryStream();
        while (pos < file.Length)
        {
            int len = BE(file, pos); string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (type == "IHDR")
            {
                // Chunk data begins 8 bytes in, after length and type. In the header, width and
                // height take four bytes each, then come the bit depth at offset 16 and the colour
                // type at 17.
                w = BE(file, pos + 8); h = BE(file, pos + 12);
                channels = file[pos + 17] == 6 ? 4 : 3;
                Assert.Equal(8, file[pos + 16]);
            }
            else if (type == "IDAT") idat.Write(file, pos + 8, len);
            // The 12 is the length, type and checksum fields, four bytes each. The 13-byte header
            // chunk at 8 thus leads to the next chunk at 33.
            pos += 12 + len;
        }
        // The data chunks together form one zlib stream, so they are gathered before inflating.
        // Writing left the position at the end, and without the rewind there would be nothing to
        // read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * channels;
        // The zeros in prev serve as the row above the first one, as the PNG filters require.
        var cur = new byte[stride]; var prev = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            // Each stored row is one filter byte followed by stride bytes, so row y starts at y *
            // (stride + 1). At 540 pixels of RGBA the stride is 2160 and rows start 2161 apart.
            int f = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                // a is the same channel one pixel to the left, b the one above and c the one above
                // left; left of the first pixel they count as 0. They must be bytes already
                // restored, which is why x runs upward and cur is changed in place.
                int a = x >= channels ? cur[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int pred = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                // The sum wraps at 256, as the filters need: a stored 250 with a prediction of 10
                // restores 4.
                cur[x] = (byte)(cur[x] + pred);
            }
            // Copies the three colour channels and passes over alpha. The swap below then makes
            // this row the "above" of the next; the old buffer can be reused because the next row
            // overwrites all of it.
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 3; k++) rgb[(y * w + x) * 3 + k] = cur[x * channels + k];
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgb);
    }

    /// <summary>
    /// PNG stores its numbers with the highest byte first: 00 00 02 1C is 2 * 256 + 28 = 540.
    /// </summary>
    static int BE(byte[] b, int i) => b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];

    static int Paeth(int a, int b, int c)
    {
        // Picks whichever neighbour is nearest to a + b - c. With a = 10, b = 20, c = 15 the
        // estimate is 15, the distances are 5, 5 and 0, and c is returned. Ties go to a, then b;
        // that order is part of the format, and changing it would spoil the rest of the picture.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
