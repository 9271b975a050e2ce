using Knotloom.Engine;

namespace Knotloom.StoreHarness;

/// <summary>
/// The writes a trial child makes: a fixed, endless sequence of steps, each one write to the
/// store, so the state after any step is known exactly. Step s sets entry s % Entries to round
/// s / Entries + 1; entries take turns being an int, a string (whose length varies, so the file
/// grows and shrinks) and a float.
/// </summary>
public static class StoreSteps
{
    public const int Entries = 6;

    static string Name(int entry) => "entry" + entry;

    static int Round(long step) => (int)(step / Entries) + 1;

    static string Text(int round) => "round " + round + " " + new string('x', round % 211);

    public static void Apply(ProtectedPrefs store, long step)
    {
        int entry = (int)(step % Entries);
        int round = Round(step);
        switch (entry % 3)
        {
            case 0: store.SetInt(Name(entry), round); break;
            case 1: store.SetString(Name(entry), Text(round)); break;
            default: store.SetFloat(Name(entry), round * 0.5f); break;
        }
    }

    /// <summary>True when <paramref name="store"/> holds exactly the state after steps 0 to
    /// <paramref name="last"/> (-1: no step yet, an empty store).</summary>
    public static bool Holds(ProtectedPrefs store, long last)
    {
        if (store.Count != (int)Math.Min(last + 1, Entries)) return false;
        for (int entry = 0; entry < Entries; entry++)
        {
            string name = Name(entry);
            if (last < entry)
            {
                if (store.HasKey(name)) return false;
                continue;
            }
            int round = Round(last - (last - entry) % Entries);
            bool same = (entry % 3) switch
            {
                0 => store.GetInt(name, int.MinValue) == round,
                1 => store.GetString(name, "\0") == Text(round),
                _ => store.GetFloat(name, float.NaN) == round * 0.5f,
            };
            if (!same) return false;
        }
        return true;
    }
}
