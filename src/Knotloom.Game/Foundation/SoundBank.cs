using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>
/// Every sound of the game, made by code at start-up: soft sine-based tones with short attacks
/// and smooth decays, so nothing clicks and nothing is harsh. The same build always gives the
/// same samples (noise comes from a fixed-seed generator). Loops (music, warning) are rendered
/// on a ring, so a note's tail at the end continues at the start and the seam is silent.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 22050;

    public AudioClip ButtonClick { get; }
    public AudioClip PinPick { get; }
    /// <summary>A rope cleared from the board.</summary>
    public AudioClip RecordRope { get; }
    public AudioClip Win { get; }
    public AudioClip FireWorks { get; }
    public AudioClip Coin { get; }
    /// <summary>A lock on the board opening.</summary>
    public AudioClip Unlock { get; }
    /// <summary>Soft pulse to loop while a rope is over-stretched.</summary>
    public AudioClip WarningLoop { get; }
    /// <summary>Four calm bars (12 s), loopable.</summary>
    public AudioClip MusicLoop { get; }

    static readonly Lazy<SoundBank> s_shared = new(() => new SoundBank());

    /// <summary>The clips of this run (made from code, never changed: one set serves every world of
    /// the process), made on first use; the desktop starts making them on a worker
    /// while its window opens, and a first use meanwhile waits for that one.</summary>
    public static SoundBank Shared => s_shared.Value;

    public SoundBank()
    {
        ButtonClick = new AudioClip("click", MakeClick(), SampleRate);
        PinPick = new AudioClip("pin_pick", MakePinPick(), SampleRate);
        RecordRope = new AudioClip("rope_clear", MakeRopeClear(), SampleRate);
        Win = new AudioClip("win", MakeWin(), SampleRate);
        FireWorks = new AudioClip("fireworks", MakeFireworks(), SampleRate);
        Coin = new AudioClip("coin", MakeCoin(), SampleRate);
        Unlock = new AudioClip("unlock", MakeUnlock(), SampleRate);
        WarningLoop = new AudioClip("warning", MakeWarning(), SampleRate);
        MusicLoop = new AudioClip("music", MakeMusic(), SampleRate);
    }

    /// <summary>Every clip of the bank.</summary>
    public IEnumerable<AudioClip> All => new[] { ButtonClick, PinPick, RecordRope, Win, FireWorks, Coin, Unlock, WarningLoop, MusicLoop };

    // ---- the effects ---------------------------------------------------------------------

    static float[] MakeClick()
    {
        var b = Buffer(0.09);
        Sweep(b, 0, 0.08, 1500, 950, 0.5, 0.002, 0.016, second: 0.2);
        Sweep(b, 0, 0.05, 320, 260, 0.35, 0.001, 0.010);
        return Normalize(b, 0.6f);
    }

    static float[] MakePinPick()
    {
        var b = Buffer(0.16);
        Sweep(b, 0, 0.15, 380, 780, 0.6, 0.004, 0.05, second: 0.15);
        return Normalize(b, 0.65f);
    }

    static float[] MakeRopeClear()
    {
        var b = Buffer(0.7);
        // A quick rising sparkle, E5 G5 C6, over a soft airy swish.
        double[] notes = { 659.25, 783.99, 1046.5 };
        for (int i = 0; i < notes.Length; i++)
            Bell(b, 0.06 * i, 0.55 - 0.06 * i, notes[i], 0.45, 0.13);
        Noise(b, 0, 0.22, 0.12, 0.01, 0.06, seed: 11, smooth: 0.35f);
        return Normalize(b, 0.7f);
    }

    static float[] MakeWin()
    {
        var b = Buffer(1.8);
        // C major arpeggio up, then the chord rings.
        double[] up = { 523.25, 659.25, 783.99 };
        for (int i = 0; i < up.Length; i++) Soft(b, 0.12 * i, 0.5, up[i], 0.45, 0.004, 0.18);
        foreach (var f in new[] { 523.25, 659.25, 783.99, 1046.5 }) Soft(b, 0.40, 1.35, f, 0.3, 0.006, 0.5);
        Soft(b, 0.40, 1.35, 261.63, 0.35, 0.006, 0.6);
        return Normalize(b, 0.75f);
    }

    static float[] MakeFireworks()
    {
        var b = Buffer(1.3);
        // A muffled thump, then a shower of crackles that thins out.
        Noise(b, 0, 0.35, 0.9, 0.003, 0.07, seed: 3, smooth: 0.08f);
        Sweep(b, 0, 0.25, 120, 60, 0.6, 0.002, 0.06);
        var rng = new XorShift(97);
        for (int i = 0; i < 46; i++)
        {
            double t = 0.12 + 1.0 * Math.Pow(rng.Next01(), 1.6);
            double amp = 0.35 * (1.15 - t) * (0.5 + 0.5 * rng.Next01());
            Noise(b, t, 0.02, amp, 0.0005, 0.004, seed: (uint)(1000 + i), smooth: 0.6f);
        }
        return Normalize(b, 0.7f);
    }

    static float[] MakeCoin()
    {
        var b = Buffer(0.42);
        Soft(b, 0, 0.08, 987.77, 0.45, 0.002, 0.05, third: 0.25);
        Soft(b, 0.07, 0.34, 1318.5, 0.5, 0.002, 0.12, third: 0.25);
        return Normalize(b, 0.6f);
    }

    static float[] MakeUnlock()
    {
        var b = Buffer(0.6);
        // Two dry metal ticks as the key turns, then a small bright chime as the clamp lets go.
        Noise(b, 0, 0.03, 0.5, 0.0005, 0.006, seed: 41, smooth: 0.7f);
        Sweep(b, 0, 0.04, 2400, 1700, 0.35, 0.0005, 0.008);
        Noise(b, 0.09, 0.03, 0.45, 0.0005, 0.006, seed: 43, smooth: 0.7f);
        Sweep(b, 0.09, 0.04, 2000, 1500, 0.3, 0.0005, 0.008);
        Bell(b, 0.16, 0.44, 1174.66, 0.4, 0.12);
        Bell(b, 0.22, 0.38, 1567.98, 0.35, 0.11);
        return Normalize(b, 0.6f);
    }

    static float[] MakeWarning()
    {
        // One soft pulse per 0.5 s; silent at both ends of the ring, so it loops without a seam.
        var b = Buffer(0.5);
        int n = (int)(0.2 * SampleRate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double env = Math.Sin(Math.PI * i / n);
            env *= env;
            b[i] = (float)(env * (0.6 * Math.Sin(2 * Math.PI * 740 * t) + 0.3 * Math.Sin(2 * Math.PI * 370 * t)));
        }
        return Normalize(b, 0.45f);
    }

    // ---- the music ---------------------------------------------------------------------------

    /// <summary>80 beats a minute, four bars of I-vi-IV-V with maj7 colours: a held pad, a
    /// plucked arpeggio in eighths and a round bass. Rendered on a ring of exactly four bars.</summary>
    static float[] MakeMusic()
    {
        const double beat = 0.75, bar = 4 * beat;
        var ring = new float[(int)Math.Round(4 * bar * SampleRate)];

        // MIDI note numbers: bass, then the four chord tones.
        int[][] chords =
        {
            new[] { 36, 60, 64, 67, 71 }, // Cmaj7
            new[] { 33, 57, 60, 64, 67 }, // Am7
            new[] { 29, 57, 60, 64, 65 }, // Fmaj7 (A C E F)
            new[] { 31, 55, 59, 62, 64 }, // G6
        };
        int[] pattern = { 1, 2, 3, 4, 3, 2, 3, 4 };

        for (int c = 0; c < chords.Length; c++)
        {
            double t0 = c * bar;
            var ch = chords[c];
            for (int k = 1; k < ch.Length; k++)
            {
                // Two slightly detuned voices make the pad breathe.
                RingTone(ring, t0, bar + 0.6, Midi(ch[k]) * 0.9985, 0.07, 0.5, 0, 0.9);
                RingTone(ring, t0, bar + 0.6, Midi(ch[k]) * 1.0015, 0.07, 0.5, 0, 0.9);
            }
            RingTone(ring, t0, 2 * beat + 0.4, Midi(ch[0]), 0.32, 0.01, 1.1, 0.3, second: 0.25);
            RingTone(ring, t0 + 2 * beat, 2 * beat + 0.4, Midi(ch[0] + 7), 0.22, 0.01, 1.0, 0.3, second: 0.25);
            for (int s = 0; s < pattern.Length; s++)
            {
                double t = t0 + s * beat / 2;
                double accent = s % 2 == 0 ? 1.0 : 0.8;
                RingTone(ring, t, 1.3, Midi(ch[pattern[s]] + 12), 0.16 * accent, 0.006, 0.32, 0.25, second: 0.2);
            }
        }
        return Normalize(ring, 0.5f);
    }

    static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>A tone written onto the ring, wrapping past its end: attack, exponential decay
    /// (none when <paramref name="tau"/> is 0), then a smooth release over the last seconds.
    /// A sine recurrence keeps it cheap: two multiplies per sample per partial.</summary>
    static void RingTone(float[] ring, double start, double length, double freq, double amp,
                         double attack, double tau, double release, double second = 0)
    {
        int n = (int)(length * SampleRate);
        int s0 = (int)Math.Round(start * SampleRate);
        int na = Math.Max(1, (int)(attack * SampleRate));
        int nr = Math.Max(1, (int)(release * SampleRate));
        double decay = tau > 0 ? Math.Exp(-1.0 / (tau * SampleRate)) : 1.0;

        var o1 = new Osc(freq);
        var o2 = new Osc(2 * freq);
        double env = 1;
        for (int i = 0; i < n; i++)
        {
            double shape = env;
            if (i < na) shape *= i / (double)na;
            int left = n - i;
            if (left < nr) shape *= 0.5 - 0.5 * Math.Cos(Math.PI * left / nr);
            double v = o1.Next();
            if (second != 0) v += second * o2.Next();
            ring[(s0 + i) % ring.Length] += (float)(amp * shape * v);
            env *= decay;
        }
    }

    /// <summary>Recursive sine oscillator: y[n] = 2 cos(w) y[n-1] - y[n-2].</summary>
    struct Osc
    {
        readonly double _k;
        double _y1, _y2;

        public Osc(double freq)
        {
            double w = 2 * Math.PI * freq / SampleRate;
            _k = 2 * Math.Cos(w);
            _y1 = 0;
            _y2 = -Math.Sin(w);
        }

        public double Next()
        {
            double y = _k * _y1 - _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    // ---- building blocks for the effects -----------------------------------------------------

    static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A tone gliding exponentially from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    static void Sweep(float[] b, double start, double length, double f0, double f1, double amp,
                      double attack, double tau, double second = 0)
    {
        int s0 = (int)(start * SampleRate);
        int n = Math.Min((int)(length * SampleRate), b.Length - s0);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double f = f0 * Math.Pow(f1 / f0, i / (double)n);
            phase += 2 * Math.PI * f / SampleRate;
            double v = Math.Sin(phase) + second * Math.Sin(2 * phase);
            b[s0 + i] += (float)(amp * Envelope(i, n, attack, tau, t) * v);
        }
    }

    /// <summary>A round tone: the fundamental with a touch of the third harmonic.</summary>
    static void Soft(float[] b, double start, double length, double freq, double amp,
                     double attack, double tau, double third = 0.08)
    {
        int s0 = (int)(start * SampleRate);
        int n = Math.Min((int)(length * SampleRate), b.Length - s0);
        double w = 2 * Math.PI * freq / SampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double v = Math.Sin(w * i) + third * Math.Sin(3 * w * i);
            b[s0 + i] += (float)(amp * Envelope(i, n, attack, tau, t) * v);
        }
    }

    /// <summary>A bell: fundamental plus a quieter, faster-fading inharmonic partial.</summary>
    static void Bell(float[] b, double start, double length, double freq, double amp, double tau)
    {
        int s0 = (int)(start * SampleRate);
        int n = Math.Min((int)(length * SampleRate), b.Length - s0);
        double w = 2 * Math.PI * freq / SampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double env = Envelope(i, n, 0.002, tau, t);
            double v = Math.Sin(w * i) + 0.3 * Math.Exp(-t / (tau * 0.4)) * Math.Sin(2.76 * w * i);
            b[s0 + i] += (float)(amp * env * v);
        }
    }

    /// <summary>Noise through a one-pole low-pass (<paramref name="smooth"/> near 0 is darker).</summary>
    static void Noise(float[] b, double start, double length, double amp, double attack, double tau,
                      uint seed, float smooth)
    {
        int s0 = (int)(start * SampleRate);
        int n = Math.Min((int)(length * SampleRate), b.Length - s0);
        var rng = new XorShift(seed);
        double y = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            y += smooth * (rng.NextSigned() - y);
            b[s0 + i] += (float)(amp * Envelope(i, n, attack, tau, t) * y);
        }
    }

    /// <summary>Linear attack, exponential decay, and a 4 ms fade at the end so the cut is silent.</summary>
    static double Envelope(int i, int n, double attack, double tau, double t)
    {
        double e = Math.Exp(-t / tau);
        int na = Math.Max(1, (int)(attack * SampleRate));
        if (i < na) e *= i / (double)na;
        int fade = Math.Min(n, (int)(0.004 * SampleRate));
        int left = n - i;
        if (left < fade) e *= left / (double)fade;
        return e;
    }

    static float[] Normalize(float[] b, float peak)
    {
        float max = 0;
        foreach (var v in b) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return b;
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
        return b;
    }

    /// <summary>Fixed-seed noise, so every build of the sounds is the same.</summary>
    struct XorShift
    {
        uint _s;
        public XorShift(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

        public uint NextU()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        public double Next01() => NextU() / 4294967296.0;
        public double NextSigned() => Next01() * 2 - 1;
    }
}
