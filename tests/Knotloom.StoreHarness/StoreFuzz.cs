using CsCheck;
using Knotloom.Engine;
using static Knotloom.StoreHarness.StoreImage;

namespace Knotloom.StoreHarness;

/// <summary>What a fuzz run found.</summary>
public sealed record FuzzReport(int Inputs, int Accepted, int Rejected, int Threw, IReadOnlyList<string> Failures)
{
    public override string ToString()
        => $"{Inputs} inputs ({Accepted} opened, {Rejected} set aside), {Threw} unexpected exceptions, {Failures.Count} failures"
           + string.Concat(Failures.Take(10).Select(f => "\n  " + f));
}

/// <summary>
/// Property tests of the preference store over the bytes of its files: whatever lies in prefs.dat
/// and prefs.key, opening the store throws nothing. A file the store accepts is left as it is and
/// reads back, written again, exactly as it read (and an untouched file reads as what was put in
/// it); any other file reads as defaults, is set aside byte for byte with one log line, and the
/// store goes on saving. Inputs: whole files, files with bytes flipped, cut, added or overwritten,
/// random bytes, and well-sealed files around random or damaged contents, which is what reaches
/// the parser behind the cipher.
/// </summary>
public static class StoreFuzz
{
    /// <summary>One input: the bytes of prefs.dat and prefs.key, and for an untouched file the
    /// entries it must read as.</summary>
    public sealed record Input(string Kind, byte[] Data, byte[] Key, Entry[]? Expected)
    {
        public override string ToString()
            => $"{Kind}: data {Convert.ToHexString(Data)} key {Convert.ToHexString(Key)}";
    }

    public sealed record Mutation(string Name, Func<byte[], byte[]> Apply)
    {
        public override string ToString() => Name;
    }

    static readonly Gen<string> s_name = Gen.String[Gen.Char['\0', '\uD7FF'], 0, 12];

    static readonly Gen<Entry> s_entry = Gen.Select(s_name, Gen.Int[1, 4], Gen.Int, Gen.Float, s_name,
        (name, kind, i, f, text) => new Entry(name, (Kind)kind, i, f, text));

    static readonly Gen<Entry[]> s_entries = s_entry.Array[0, 8];

    static readonly Gen<byte[]> s_key = Gen.Byte.Array[32, 32];

    static readonly Gen<Mutation> s_mutation = Gen.OneOf(
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte[1, 255]).Array[1, 4].Select(flips => new Mutation("flip", bytes =>
        {
            var b = (byte[])bytes.Clone();
            if (b.Length > 0) foreach (var (at, x) in flips) b[at % b.Length] ^= x;
            return b;
        })),
        Gen.Int[0, int.MaxValue].Select(at => new Mutation("cut", bytes => bytes.Length > 0 ? bytes[..(at % bytes.Length)] : bytes)),
        Gen.Byte.Array[1, 40].Select(extra => new Mutation("append", bytes => [.. bytes, .. extra])),
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte.Array[1, 16]).Select((at, run) => new Mutation("insert", bytes =>
        {
            int p = at % (bytes.Length + 1);
            return [.. bytes[..p], .. run, .. bytes[p..]];
        })),
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte.Array[1, 8]).Select((at, run) => new Mutation("overwrite", bytes =>
        {
            var b = (byte[])bytes.Clone();
            for (int i = 0; i < run.Length && b.Length > 0; i++) b[(at + i) % b.Length] = run[i];
            return b;
        })),
        Gen.Int.Select(count => new Mutation("count", bytes =>
        {
            var b = (byte[])bytes.Clone();
            if (b.Length >= 4) BitConverter.TryWriteBytes(b, count);
            return b;
        })));

    public static readonly Gen<Input> Inputs = Gen.Frequency(
        (2, Gen.Select(s_entries, s_key, (e, k) => new Input("whole", Seal(Serialize(e), k), k, e))),
        (3, Gen.Select(s_entries, s_key, s_mutation, (e, k, m) => new Input("file " + m, m.Apply(Seal(Serialize(e), k)), k, null))),
        (2, Gen.Select(Gen.Byte.Array[0, 300], s_key, (d, k) => new Input("random file", d, k, null))),
        (1, Gen.Select(Gen.Byte.Array[0, 300], s_key, (d, k) => new Input("random after magic", [.. "KLP1"u8, .. d], k, null))),
        (2, Gen.Select(Gen.Byte.Array[0, 200], s_key, (p, k) => new Input("sealed random", Seal(p, k), k, null))),
        (5, Gen.Select(s_entries, s_key, s_mutation, (e, k, m) => new Input("sealed " + m, Seal(m.Apply(Serialize(e)), k), k, null))),
        (1, Gen.Select(s_entries, s_key, Gen.Byte.Array[0, 40], (e, k, bad) => new Input("other key", Seal(Serialize(e), k), bad, null))));

    /// <summary>Checks <paramref name="inputs"/> inputs drawn from a generator seeded with
    /// <paramref name="seed"/>, so a run is the same every time.</summary>
    public static FuzzReport Run(int inputs, ulong seed, Action<string>? progress = null)
    {
        var pcg = new PCG(1, seed);
        int accepted = 0, rejected = 0, threw = 0;
        var failures = new List<string>();
        string root = Path.Combine(Path.GetTempPath(), "knotloom-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int i = 0; i < inputs; i++)
            {
                string seedText = pcg.ToString();
                var input = Inputs.Generate(pcg, null!, out _);
                var (wasAccepted, failure, didThrow) = Check(input, Path.Combine(root, "f" + i));
                if (wasAccepted) accepted++; else rejected++;
                if (didThrow) threw++;
                if (failure != null) failures.Add($"seed {seedText}: {failure} ({input})");
                if (progress != null && (i + 1) % 10000 == 0) progress($"{i + 1} inputs, {failures.Count} failures");
            }
        }
        finally
        {
            try { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
        return new FuzzReport(inputs, accepted, rejected, threw, failures);
    }

    /// <summary>Opens a store over <paramref name="input"/> in <paramref name="folder"/> and checks it;
    /// the failure is null when all holds. Never throws.</summary>
    public static (bool Accepted, string? Failure, bool Threw) Check(Input input, string folder)
    {
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (_, line) => lines.Add(line);
        bool accepted = false;
        try
        {
            Directory.CreateDirectory(folder);
            string dataFile = Path.Combine(folder, ProtectedPrefs.DataFileName);
            string keyFile = Path.Combine(folder, ProtectedPrefs.KeyFileName);
            File.WriteAllBytes(dataFile, input.Data);
            File.WriteAllBytes(keyFile, input.Key);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);

            ProtectedPrefs store;
            try { store = new ProtectedPrefs(folder); }
            catch (Exception e) { return (false, "opening threw " + e, true); }

            string[] bad = Directory.GetFiles(folder, ProtectedPrefs.DataFileName + ".bad-*");
            accepted = File.Exists(dataFile) && bad.Length == 0;
            string? failure = accepted ? CheckAccepted(store, input, dataFile, lines) : CheckRejected(store, input, bad, lines, folder);
            return (accepted, failure, false);
        }
        catch (Exception e)
        {
            return (accepted, "threw " + e, true);
        }
        finally
        {
            Log.Sink = sink;
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static string? CheckAccepted(ProtectedPrefs store, Input input, string dataFile, List<string> lines)
    {
        if (lines.Count > 0) return "opened but logged: " + string.Join(" | ", lines);
        if (!ReadSaved(dataFile).AsSpan().SequenceEqual(input.Data)) return "opened but changed the file";
        if (input.Expected != null && ReadsAs(store, input.Expected) is { } wrong) return wrong;

        // Written again and read again, the store is what it was.
        store.Save();
        byte[]? first = Open(ReadSaved(dataFile), input.Key);
        var again = new ProtectedPrefs(store.Folder);
        again.Save();
        byte[]? second = Open(ReadSaved(dataFile), input.Key);
        if (first == null || second == null) return "a written file does not open with the key";
        if (!first.AsSpan().SequenceEqual(second)) return "reads back differently once written again";
        if (again.Count != store.Count) return $"{store.Count} entries read back as {again.Count}";
        return lines.Count > 0 ? "logged on writing: " + string.Join(" | ", lines) : null;
    }

    /// <summary>A file just written. A save holds its file locked through the rename; a process started
    /// elsewhere at that moment (a trial's child, another test's) holds a copy of the lock until it
    /// has started, so the read may find the file locked for a moment.</summary>
    static byte[] ReadSaved(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return File.ReadAllBytes(path); }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && attempt < 40) { Thread.Sleep(25); }
        }
    }

    static string? CheckRejected(ProtectedPrefs store, Input input, string[] bad, List<string> lines, string folder)
    {
        if (input.Expected != null) return "an untouched file was set aside";
        if (store.Count != 0) return $"set aside but {store.Count} entries kept";
        if (bad.Length != 1) return $"{bad.Length} copies set aside";
        if (!ReadSaved(bad[0]).AsSpan().SequenceEqual(input.Data)) return "the copy set aside differs from the file";
        if (lines.Count != 1) return $"{lines.Count} log lines: " + string.Join(" | ", lines);

        store.SetInt("after", 7);
        if (store.SaveFault != null) return "saving after a bad file failed: " + store.SaveFault;
        var reopened = new ProtectedPrefs(folder);
        if (reopened.GetInt("after") != 7 || reopened.Count != 1) return "the store did not go on saving after a bad file";
        return lines.Count != 1 ? "logged again: " + string.Join(" | ", lines.Skip(1)) : null;
    }

    /// <summary>Null when the store holds exactly <paramref name="entries"/> (a later entry of the same name wins).</summary>
    static string? ReadsAs(ProtectedPrefs store, Entry[] entries)
    {
        var expected = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in entries) expected[e.Name] = e;
        if (store.Count != expected.Count) return $"{expected.Count} entries read as {store.Count}";
        foreach (var (name, e) in expected)
        {
            bool same = e.Kind switch
            {
                Kind.Int => store.HasKey(name) && store.GetInt(name, ~e.Int) == e.Int,
                Kind.Bool => store.HasKey(name) && store.GetBool(name, e.Int == 0) == (e.Int != 0),
                Kind.Float => BitConverter.SingleToInt32Bits(store.GetFloat(name, BitConverter.Int32BitsToSingle(~BitConverter.SingleToInt32Bits(e.Float))))
                              == BitConverter.SingleToInt32Bits(e.Float),
                _ => store.GetString(name, e.Text + "?") == e.Text,
            };
            if (!same) return $"entry \"{name}\" ({e.Kind}) reads wrong";
        }
        return null;
    }
}
