using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Knotloom.Ropes;

// Stretching and bending. Each rope is a Gauss-Seidel chain (every segment waits for the one before), but
// ropes share no particles, so ropes are solved side by side: eight ropes to a group, their particles
// transposed into lanes (particle k of the eight ropes in one vector), and one vector operation solves
// segment k of all eight. Each lane still does exactly its own rope's arithmetic in its own order.
//
// One sweep each way per substep leaves a rope hanging by its own weight stretched by about a percent,
// and a nearly taut one sags far deeper for it (its slack, which that stretch adds to, sets the sag).
// So a rope with slack between its end pins, or with an end free, takes SlackSweeps sweeps each way.
// A rope held out by its two end pins (as the game's are: their rest length is a share of the span)
// is stretched by the pins, not by its weight; it keeps one sweep, so its spring stays as tuned.
public sealed partial class RopeSolver
{
    private const int Lanes = 8;
    private const int SlackSweeps = 16;       // stretch under its own weight about 0.1 % (one sweep: 0.4-1.7 %)

    // Transposed positions and inverse masses: group g, particle k, lane l at ((g * _rows) + k) * Lanes + l.
    private float[] _laneX = [], _laneY = [], _laneZ = [], _laneW = [];
    private float[] _laneStartX = [], _laneStartY = [], _laneStartZ = [];
    // Per lane of each group: segment count, rest length, compliances and the bending switch.
    private int[] _laneSegments = [];
    private float[] _laneRest = [], _laneStretchAlpha = [], _laneBendAlpha = [];
    private int[] _laneBends = [];
    private int[] _laneSlack = [];           // -1 for a rope with slack, so it takes the extra sweeps
    private int[] _pinLanes = new int[16];   // where each pin's particle sits in the lanes
    private int _groups, _rows;
    private bool _anyBending, _anySlack;

    // Lays the lanes out for this step: rope settings and inverse masses hold for all its substeps.
    private void PrepareRuns(float h)
    {
        int ropes = _actors.Count;
        ReserveLanes();
        int laneCount = _groups * Lanes, size = laneCount * _rows;
        _laneW.AsSpan(0, size).Clear();
        _laneSegments.AsSpan(0, laneCount).Clear();
        _laneBends.AsSpan(0, laneCount).Clear();
        _laneSlack.AsSpan(0, laneCount).Clear();
        _anyBending = _anySlack = false;
        for (int a = 0; a < ropes; a++)
        {
            RopeBody rope = _actors[a];
            bool bends = rope.BendingStiffness > 0f;
            _laneSegments[a] = rope.ParticleCount - 1;
            _laneRest[a] = rope.SegmentRestLength * rope.StretchingScale;
            _laneStretchAlpha[a] = rope.StretchCompliance / (h * h);
            _laneBendAlpha[a] = bends ? 1f / (rope.BendingStiffness * h * h) : 0f;
            _laneBends[a] = bends ? -1 : 0;
            _anyBending |= bends;
            bool slack = HasSlack(rope);
            _laneSlack[a] = slack ? -1 : 0;
            _anySlack |= slack;
            int lane = LaneStart(a);
            for (int k = 0, i = rope.FirstParticle; k < rope.ParticleCount; k++, i++) _laneW[lane + k * Lanes] = _w[i];
        }
        if (_pinLanes.Length < _pins.Count) _pinLanes = new int[_pins.Items.Length];
        for (int p = 0; p < _pins.Count; p++)
        {
            RopePin pin = _pins.Items[p];
            _pinLanes[p] = LaneStart(_actors.IndexOf(pin.Rope)) + pin.Particle * Lanes;
        }
    }

    // Slack unless both end particles are pinned at least the rope's (scaled) rest length apart.
    private static bool HasSlack(RopeBody rope)
    {
        RopePin? first = null, last = null;
        IReadOnlyList<RopePin> pins = rope.Pins;
        for (int p = 0; p < pins.Count; p++)
        {
            RopePin pin = pins[p];
            if (pin.Particle == 0) first = pin;
            else if (pin.Particle == rope.ParticleCount - 1) last = pin;
        }
        return first is null || last is null
            || Vector3.Distance(first.Target, last.Target) < rope.RestLength * rope.StretchingScale;
    }

    // Sizes the lanes for the ropes held now; AddRope calls it too, so steps find them grown.
    private void ReserveLanes()
    {
        _groups = (_actors.Count + Lanes - 1) / Lanes;
        _rows = 0;
        foreach (RopeBody rope in _actors) _rows = Math.Max(_rows, rope.ParticleCount);
        int laneCount = _groups * Lanes, size = laneCount * _rows;
        if (_laneX.Length < size)
        {
            _laneX = new float[size];
            _laneY = new float[size];
            _laneZ = new float[size];
            _laneW = new float[size];
            _laneStartX = new float[size];
            _laneStartY = new float[size];
            _laneStartZ = new float[size];
        }
        if (_laneSegments.Length < laneCount)
        {
            _laneSegments = new int[laneCount];
            _laneRest = new float[laneCount];
            _laneStretchAlpha = new float[laneCount];
            _laneBendAlpha = new float[laneCount];
            _laneBends = new int[laneCount];
            _laneSlack = new int[laneCount];
        }
    }

    // Where particle 0 of rope a sits in the lane arrays.
    private int LaneStart(int a) => a / Lanes * _rows * Lanes + a % Lanes;

    // Distance constraints between neighbours (rest length scaled by the rope's stretching scale), sweeping
    // each way so neither end is favoured (ropes with slack sweep again); then bending: particles two
    // apart resist coming closer than their straight rest distance.
    private void SolveChains()
    {
        if (_groups == 0) return;
        ref float x = ref MemoryMarshal.GetArrayDataReference(_laneX);
        ref float y = ref MemoryMarshal.GetArrayDataReference(_laneY);
        ref float z = ref MemoryMarshal.GetArrayDataReference(_laneZ);
        ref float w = ref MemoryMarshal.GetArrayDataReference(_laneW);
        ref int segments = ref MemoryMarshal.GetArrayDataReference(_laneSegments);
        ref float rests = ref MemoryMarshal.GetArrayDataReference(_laneRest);
        ref float alphas = ref MemoryMarshal.GetArrayDataReference(_laneStretchAlpha);

        Sweep(ref x, ref y, ref z, ref w, ref segments, ref rests, ref alphas, slackOnly: false);
        if (_anySlack)
            for (int sweep = 1; sweep < SlackSweeps; sweep++) Sweep(ref x, ref y, ref z, ref w, ref segments, ref rests, ref alphas, slackOnly: true);
        if (_anyBending) SolveBending(ref x, ref y, ref z, ref w, ref segments);
        _movedSq = MeasureMoved(ref x, ref y, ref z, ref segments);
        Scatter();
    }

    // One sweep each way along every rope, or along the ropes with slack alone; a group without one is skipped.
    private void Sweep(ref float x, ref float y, ref float z, ref float w, ref int segments, ref float rests, ref float alphas, bool slackOnly)
    {
        ref int slack = ref MemoryMarshal.GetArrayDataReference(_laneSlack);
        int rows = _rows, groups = _groups;
        nuint groupStride = (nuint)(rows * Lanes);
        for (int k = 0; k < rows - 1; k++)
        {
            var row = Vector256.Create(k);
            for (int g = 0; g < groups; g++)
            {
                nuint o = (nuint)g * groupStride + (nuint)(k * Lanes), lane = (nuint)(g * Lanes);
                Vector256<int> active = Vector256.LessThan(row, Vector256.LoadUnsafe(ref segments, lane));
                if (slackOnly && (active &= Vector256.LoadUnsafe(ref slack, lane)) == Vector256<int>.Zero) continue;
                SolveSegments(ref x, ref y, ref z, ref w, o, o + Lanes, active.AsSingle(), Vector256.LoadUnsafe(ref rests, lane), Vector256.LoadUnsafe(ref alphas, lane));
            }
        }
        for (int k = rows - 2; k >= 0; k--)
        {
            var row = Vector256.Create(k);
            for (int g = 0; g < groups; g++)
            {
                nuint o = (nuint)g * groupStride + (nuint)(k * Lanes), lane = (nuint)(g * Lanes);
                Vector256<int> active = Vector256.LessThan(row, Vector256.LoadUnsafe(ref segments, lane));
                if (slackOnly && (active &= Vector256.LoadUnsafe(ref slack, lane)) == Vector256<int>.Zero) continue;
                SolveSegments(ref x, ref y, ref z, ref w, o, o + Lanes, active.AsSingle(), Vector256.LoadUnsafe(ref rests, lane), Vector256.LoadUnsafe(ref alphas, lane));
            }
        }
    }

    private void SolveBending(ref float x, ref float y, ref float z, ref float w, ref int segments)
    {
        ref float rests = ref MemoryMarshal.GetArrayDataReference(_laneRest);
        ref float alphas = ref MemoryMarshal.GetArrayDataReference(_laneBendAlpha);
        ref int bends = ref MemoryMarshal.GetArrayDataReference(_laneBends);
        int rows = _rows, groups = _groups;
        nuint groupStride = (nuint)(rows * Lanes);
        var tiny = Vector256.Create(1e-9f);
        for (int k = 0; k < rows - 2; k++)
        {
            // Particle k + 2 exists while k + 1 is below the segment count.
            var row = Vector256.Create(k + 1);
            for (int g = 0; g < groups; g++)
            {
                nuint o0 = (nuint)g * groupStride + (nuint)(k * Lanes), o2 = o0 + 2 * Lanes, lane = (nuint)(g * Lanes);
                Vector256<int> active = Vector256.LessThan(row, Vector256.LoadUnsafe(ref segments, lane)) & Vector256.LoadUnsafe(ref bends, lane);
                if (active == Vector256<int>.Zero) continue;
                Vector256<float> x0 = Vector256.LoadUnsafe(ref x, o0), y0 = Vector256.LoadUnsafe(ref y, o0), z0 = Vector256.LoadUnsafe(ref z, o0);
                Vector256<float> x2 = Vector256.LoadUnsafe(ref x, o2), y2 = Vector256.LoadUnsafe(ref y, o2), z2 = Vector256.LoadUnsafe(ref z, o2);
                Vector256<float> w0 = Vector256.LoadUnsafe(ref w, o0), w2 = Vector256.LoadUnsafe(ref w, o2);
                Vector256<float> wSum = w0 + w2;
                Vector256<float> dx = x2 - x0, dy = y2 - y0, dz = z2 - z0;
                Vector256<float> len = Vector256.Sqrt(dx * dx + dy * dy + dz * dz);
                Vector256<float> rest = Vector256.Create(2f) * Vector256.LoadUnsafe(ref rests, lane);
                Vector256<float> lambda = (len - rest) / ((wSum + Vector256.LoadUnsafe(ref alphas, lane)) * len);
                // Only a fold pulls: a bend already as straight as its rest is left alone.
                Vector256<float> apply = active.AsSingle()
                    & ~Vector256.Equals(wSum, Vector256<float>.Zero)
                    & ~Vector256.GreaterThanOrEqual(len, rest)
                    & ~Vector256.LessThan(len, tiny);
                Vector256<float> s0 = lambda * w0, s2 = lambda * w2;
                Vector256.ConditionalSelect(apply, x0 + dx * s0, x0).StoreUnsafe(ref x, o0);
                Vector256.ConditionalSelect(apply, y0 + dy * s0, y0).StoreUnsafe(ref y, o0);
                Vector256.ConditionalSelect(apply, z0 + dz * s0, z0).StoreUnsafe(ref z, o0);
                Vector256.ConditionalSelect(apply, x2 - dx * s2, x2).StoreUnsafe(ref x, o2);
                Vector256.ConditionalSelect(apply, y2 - dy * s2, y2).StoreUnsafe(ref y, o2);
                Vector256.ConditionalSelect(apply, z2 - dz * s2, z2).StoreUnsafe(ref z, o2);
            }
        }
    }

    // Eight ropes' segments between rows at o0 and o1, where the lanes are active.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SolveSegments(ref float x, ref float y, ref float z, ref float w, nuint o0, nuint o1,
        Vector256<float> active, Vector256<float> rest, Vector256<float> alpha)
    {
        Vector256<float> x0 = Vector256.LoadUnsafe(ref x, o0), y0 = Vector256.LoadUnsafe(ref y, o0), z0 = Vector256.LoadUnsafe(ref z, o0);
        Vector256<float> x1 = Vector256.LoadUnsafe(ref x, o1), y1 = Vector256.LoadUnsafe(ref y, o1), z1 = Vector256.LoadUnsafe(ref z, o1);
        Vector256<float> w0 = Vector256.LoadUnsafe(ref w, o0), w1 = Vector256.LoadUnsafe(ref w, o1);
        Vector256<float> wSum = w0 + w1;
        Vector256<float> dx = x1 - x0, dy = y1 - y0, dz = z1 - z0;
        Vector256<float> len = Vector256.Sqrt(dx * dx + dy * dy + dz * dz);
        Vector256<float> lambda = (len - rest) / ((wSum + alpha) * len);
        // Pinned pairs and coincident particles are left alone.
        Vector256<float> apply = active
            & ~Vector256.Equals(wSum, Vector256<float>.Zero)
            & ~Vector256.LessThan(len, Vector256.Create(1e-9f));
        Vector256<float> s0 = lambda * w0, s1 = lambda * w1;
        Vector256.ConditionalSelect(apply, x0 + dx * s0, x0).StoreUnsafe(ref x, o0);
        Vector256.ConditionalSelect(apply, y0 + dy * s0, y0).StoreUnsafe(ref y, o0);
        Vector256.ConditionalSelect(apply, z0 + dz * s0, z0).StoreUnsafe(ref z, o0);
        Vector256.ConditionalSelect(apply, x1 - dx * s1, x1).StoreUnsafe(ref x, o1);
        Vector256.ConditionalSelect(apply, y1 - dy * s1, y1).StoreUnsafe(ref y, o1);
        Vector256.ConditionalSelect(apply, z1 - dz * s1, z1).StoreUnsafe(ref z, o1);
    }

    // The solved positions back from the lanes.
    private void Scatter()
    {
        ref System.Numerics.Vector3 positions = ref MemoryMarshal.GetArrayDataReference(_x);
        ref float x = ref MemoryMarshal.GetArrayDataReference(_laneX);
        ref float y = ref MemoryMarshal.GetArrayDataReference(_laneY);
        ref float z = ref MemoryMarshal.GetArrayDataReference(_laneZ);
        for (int a = 0; a < _actors.Count; a++)
        {
            RopeBody rope = _actors[a];
            int lane = LaneStart(a);
            for (int k = 0, i = rope.FirstParticle; k < rope.ParticleCount; k++, i++, lane += Lanes)
                Unsafe.Add(ref positions, i) = new System.Numerics.Vector3(Unsafe.Add(ref x, lane), Unsafe.Add(ref y, lane), Unsafe.Add(ref z, lane));
        }
    }

    // The step's start positions in lanes, for measuring how far the particles have come.
    private void GatherStepStart()
    {
        ref System.Numerics.Vector3 positions = ref MemoryMarshal.GetArrayDataReference(_x);
        ref float x = ref MemoryMarshal.GetArrayDataReference(_laneStartX);
        ref float y = ref MemoryMarshal.GetArrayDataReference(_laneStartY);
        ref float z = ref MemoryMarshal.GetArrayDataReference(_laneStartZ);
        for (int a = 0; a < _actors.Count; a++)
        {
            RopeBody rope = _actors[a];
            int lane = LaneStart(a);
            for (int k = 0, i = rope.FirstParticle; k < rope.ParticleCount; k++, i++, lane += Lanes)
            {
                System.Numerics.Vector3 p = Unsafe.Add(ref positions, i);
                Unsafe.Add(ref x, lane) = p.X;
                Unsafe.Add(ref y, lane) = p.Y;
                Unsafe.Add(ref z, lane) = p.Z;
            }
        }
    }

    // The furthest any particle in the lanes has come since the step started, squared; NaN when a position is.
    private float MeasureMoved(ref float x, ref float y, ref float z, ref int segments)
    {
        ref float sx = ref MemoryMarshal.GetArrayDataReference(_laneStartX);
        ref float sy = ref MemoryMarshal.GetArrayDataReference(_laneStartY);
        ref float sz = ref MemoryMarshal.GetArrayDataReference(_laneStartZ);
        Vector256<float> most = Vector256<float>.Zero, nan = Vector256<float>.Zero;
        nuint groupStride = (nuint)(_rows * Lanes);
        for (int g = 0; g < _groups; g++)
        {
            Vector256<int> lastParticle = Vector256.LoadUnsafe(ref segments, (nuint)(g * Lanes));
            for (int k = 0; k < _rows; k++)
            {
                nuint o = (nuint)g * groupStride + (nuint)(k * Lanes);
                Vector256<float> dx = Vector256.LoadUnsafe(ref x, o) - Vector256.LoadUnsafe(ref sx, o);
                Vector256<float> dy = Vector256.LoadUnsafe(ref y, o) - Vector256.LoadUnsafe(ref sy, o);
                Vector256<float> dz = Vector256.LoadUnsafe(ref z, o) - Vector256.LoadUnsafe(ref sz, o);
                Vector256<float> exists = Vector256.LessThanOrEqual(Vector256.Create(k), lastParticle).AsSingle();
                Vector256<float> sq = (dx * dx + dy * dy + dz * dz) & exists;
                nan |= ~Vector256.Equals(sq, sq);
                most = Vector256.Max(most, sq);
            }
        }
        float moved = 0f;
        for (int l = 0; l < Lanes; l++) moved = MathF.Max(moved, most.GetElement(l));
        return nan == Vector256<float>.Zero ? moved : float.NaN;
    }
}
