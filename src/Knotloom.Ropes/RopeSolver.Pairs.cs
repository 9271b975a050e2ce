using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Knotloom.Ropes;

// Particle-particle contacts. The pair list holds everything the reports need (surfaces within the margin
// plus the travel), which is several times the pairs that can touch. Each step measures every pair's gap
// at the step's start; while no particle has moved further than a bound since then, a pair whose gap is
// more than twice that bound cannot touch, so the substeps walk only the others, still in list order.
// Whenever a particle passes the bound, the bound widens and the walk takes every pair again from there,
// so the pairs solved, their order and the results are exactly those of walking the whole list.
public sealed partial class RopeSolver
{
    private Vector3[] _stepStart = new Vector3[64];   // positions at the start of the step
    private bool _stepStartValid;                     // false once particles were added or removed since
    private float[] _pairGap = [];                    // each pair's surface gap at the start of the step
    private GrowableArray<int> _nearPairs = new(256); // pairs whose gap is within twice the bound, in list order
    private float _nearBound;                         // how far any particle may have moved for the near list to hold
    private float _gapTolerance;                      // rounding allowance on gaps and distances
    private float _coordinateScale;                   // largest coordinate at the start of the step
    private float _movedSq;                           // the furthest any particle has moved since the step started, squared

    /// <summary>Walks the whole pair list every substep instead of the near pairs (the reference the near list must match).</summary>
    internal bool WalkEveryPair { get; set; }

    // As large as the pair list can hold, so the gaps and the near list never grow within a step.
    private void ReserveNearPairs()
    {
        if (_pairGap.Length < _pairs.Items.Length) _pairGap = new float[_pairs.Items.Length];
        if (_nearPairs.Items.Length < _pairs.Items.Length) _nearPairs.Items = new int[_pairs.Items.Length];
    }

    // The bound starts from how far particles went in the last step (they rarely speed up by much from one
    // step to the next) or how far a pin is dragged, whichever is more, within the travel the pair lists
    // were sized for. A bound too tight costs one full walk, never a different result.
    private void PrepareNearPairs(float travel, float pinTravel)
    {
        float bound = travel;
        if (_stepStartValid)
        {
            // Per axis maxima: their length is at least the furthest distance.
            Vector128<float> most = Vector128<float>.Zero;
            ReadOnlySpan<Vector3> now = _x.AsSpan(0, _count), then = _stepStart.AsSpan(0, _count);
            for (int i = 0; i < now.Length; i++) most = Vector128.MaxNative(most, Vector128.Abs((now[i] - then[i]).AsVector128Unsafe()));
            bound = MathF.Min(travel, MathF.Max(1.25f * most.AsVector3().Length(), pinTravel) + 1e-3f);
        }
        Array.Copy(_x, _stepStart, _count);
        _stepStartValid = true;
        GatherStepStart();
        ReadOnlySpan<(int A, int B)> pairs = _pairs.AsSpan();
        ReserveNearPairs();
        ReadOnlySpan<Vector3> x = _x.AsSpan(0, _count);
        ReadOnlySpan<float> r = _r.AsSpan(0, _count);
        Span<float> gaps = _pairGap.AsSpan(0, pairs.Length);
        for (int p = 0; p < pairs.Length; p++)
        {
            (int a, int b) = pairs[p];
            gaps[p] = Vector3.Distance(x[a], x[b]) - (r[a] + r[b]);
        }
        Vector128<float> extent = Vector128<float>.Zero;
        foreach (Vector3 p in x) extent = Vector128.MaxNative(extent, Vector128.Abs(p.AsVector128Unsafe()));
        // A NaN coordinate may drop out of this maximum; its pairs' gaps are NaN and stay in the list anyway.
        _coordinateScale = MathF.Max(extent.GetElement(0), MathF.Max(extent.GetElement(1), extent.GetElement(2)));
        _movedSq = 0f;
        SelectNearPairs(bound);
    }

    // The near list for a new bound. The tolerance covers float rounding in the gaps and in the solver's
    // own distance tests, with room to spare for coordinates far from the origin.
    private void SelectNearPairs(float bound)
    {
        _nearBound = bound;
        _gapTolerance = 1e-3f + 1e-5f * (_coordinateScale + bound);
        float limit = 2f * bound + _gapTolerance;
        _nearPairs.Clear();
        ReadOnlySpan<float> gaps = _pairGap.AsSpan(0, _pairs.Count);
        int[] near = _nearPairs.Items;
        int count = 0;
        for (int p = 0; p < gaps.Length; p++)
        {
            near[count] = p;
            // Not "gap <= limit": a NaN gap must stay in the list.
            count += gaps[p] > limit ? 0 : 1;
        }
        _nearPairs.Count = count;
    }

    // Particles push apart along the line between them; friction removes part of their sliding.
    private void SolveParticleCollisions()
    {
        // Every index in the pair list is below _count (the list is rebuilt whenever particles go), so
        // the hot loop reads through plain references instead of paying a bounds check per access.
        ref Vector3 x = ref MemoryMarshal.GetArrayDataReference(_x);
        ref Vector3 prev = ref MemoryMarshal.GetArrayDataReference(_prev);
        ref Vector3 start = ref MemoryMarshal.GetArrayDataReference(_stepStart);
        ref float w = ref MemoryMarshal.GetArrayDataReference(_w);
        ref float r = ref MemoryMarshal.GetArrayDataReference(_r);
        ReadOnlySpan<(int A, int B)> pairs = _pairs.AsSpan();
        float mu = ParticleFriction;

        if (WalkEveryPair)
        {
            foreach ((int a, int b) in pairs) SolvePair(ref x, ref prev, ref w, ref r, a, b, mu);
            return;
        }

        if (!(_movedSq <= _nearBound * _nearBound)) SelectNearPairs(MathF.Max(2f * MathF.Sqrt(_movedSq), 2f * _nearBound));
        float boundSq = _nearBound * _nearBound, movedSq = _movedSq;
        ReadOnlySpan<int> near = _nearPairs.AsSpan();
        for (int n = 0; n < near.Length; n++)
        {
            int p = near[n];
            (int a, int b) = pairs[p];
            if (!SolvePair(ref x, ref prev, ref w, ref r, a, b, mu)) continue;
            movedSq = MathF.Max(movedSq, MathF.Max(
                Vector3.DistanceSquared(Unsafe.Add(ref x, a), Unsafe.Add(ref start, a)),
                Vector3.DistanceSquared(Unsafe.Add(ref x, b), Unsafe.Add(ref start, b))));
            if (movedSq <= boundSq) continue;
            // A particle has left the bound: the rest of this pass takes every pair, and the next a wider list.
            for (int q = p + 1; q < pairs.Length; q++)
            {
                (int qa, int qb) = pairs[q];
                if (SolvePair(ref x, ref prev, ref w, ref r, qa, qb, mu))
                {
                    movedSq = MathF.Max(movedSq, MathF.Max(
                        Vector3.DistanceSquared(Unsafe.Add(ref x, qa), Unsafe.Add(ref start, qa)),
                        Vector3.DistanceSquared(Unsafe.Add(ref x, qb), Unsafe.Add(ref start, qb))));
                }
            }
            SelectNearPairs(MathF.Max(2f * MathF.Sqrt(movedSq), 2f * _nearBound));
            break;
        }
        _movedSq = movedSq;
    }

    // One pair; true when it touched and moved its particles.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SolvePair(ref Vector3 x0, ref Vector3 prev0, ref float w0, ref float r0, int a, int b, float mu)
    {
        ref Vector3 xa = ref Unsafe.Add(ref x0, a);
        ref Vector3 xb = ref Unsafe.Add(ref x0, b);
        Vector3 d = xa - xb;
        float distSq = d.LengthSquared();
        float rr = Unsafe.Add(ref r0, a) + Unsafe.Add(ref r0, b);
        if (distSq >= rr * rr) return false;
        float wa = Unsafe.Add(ref w0, a), wb = Unsafe.Add(ref w0, b);
        float wSum = wa + wb;
        if (wSum == 0f || distSq < 1e-18f) return false;
        float dist = MathF.Sqrt(distSq);
        Vector3 n = d / dist;
        float depth = rr - dist;
        Vector3 push = n * (depth / wSum);
        xa += push * wa;
        xb -= push * wb;

        Vector3 slide = (xa - Unsafe.Add(ref prev0, a)) - (xb - Unsafe.Add(ref prev0, b));
        slide -= n * Vector3.Dot(slide, n);
        float slideLen = slide.Length();
        if (slideLen > 1e-9f)
        {
            Vector3 cut = slide * (MathF.Min(1f, mu * depth / slideLen) / wSum);
            xa -= cut * wa;
            xb += cut * wb;
        }
        return true;
    }
}
