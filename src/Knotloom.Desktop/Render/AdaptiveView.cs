using Raylib_cs;
using Knotloom.Game.Foundation;

namespace Knotloom.Desktop.Render;

/// <summary>The offscreen game view, sized from the window's own pixels (its size on screen times the
/// display's scale) times a quality step. Low draws at those pixels; High supersamples twice over with
/// MSAA where the driver has it; Auto measures the draw and steps down when it eats the 60 fps budget,
/// and up again, one step at a time, while there is room. Supersampling stops at twice the window's
/// pixels, where bilinear filtering still averages every texel, so the view needs no mipmaps.</summary>
sealed class AdaptiveView
{
    readonly record struct Step(float Scale, bool Msaa);

    /// <summary>Draw time a frame may take and still leave room for the update and the present.</summary>
    const double BudgetMs = 12.0;
    /// <summary>Frames averaged before a step is judged, and frames let pass after a change.</summary>
    const int Window = 20, Settle = 4;
    /// <summary>A step found too slow is not tried again for this long, twice as long each time it
    /// fails again, up to the longest wait: a busy moment (a level being laid out) does not keep the
    /// view soft for long, and a step the machine never manages is seldom tried.</summary>
    const double RetrySeconds = 3, LongestRetrySeconds = 48;

    readonly Step[] _ladder;
    readonly int _samples;
    readonly double[] _blockedUntil;
    readonly int[] _failures;
    RenderTexture2D _view;
    MultisampleTarget? _msaa;
    int _step;
    QualityMode _mode = (QualityMode)(-1);
    int _frames, _skip;
    // Waits run on the wall clock: a scripted run's frames are not paced, but its seconds are real.
    readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    double _clock;
    readonly double[] _draws = new double[Window], _paces = new double[Window];

    public AdaptiveView()
    {
        _samples = MultisampleTarget.SamplesOffered(4);
        _ladder = _samples > 0
            ? [new(0.5f, false), new(0.75f, false), new(1f, false), new(1f, true), new(1.5f, true), new(2f, true)]
            : [new(0.5f, false), new(0.75f, false), new(1f, false), new(1.5f, false), new(2f, false)];
        _blockedUntil = new double[_ladder.Length];
        _failures = new int[_ladder.Length];
    }

    /// <summary>The resolved picture, to copy into the window.</summary>
    public Texture2D Texture => _view.Texture;
    public int Width => _view.Texture.Width;
    public int Height => _view.Texture.Height;
    public bool Multisampled => _msaa != null;
    /// <summary>Samples a pixel of the target drawn into, 0 when it is not multisampled.</summary>
    public int Samples => _msaa?.Samples ?? 0;

    /// <summary>Keeps the view at the size the mode and step ask for <paramref name="nativeHeight"/>
    /// window pixels of 9:16 view; returns the target to draw into.</summary>
    public RenderTexture2D Prepare(float nativeHeight, QualityMode mode)
    {
        if (mode != _mode)
        {
            _mode = mode;
            _step = mode switch
            {
                QualityMode.Low => Array.IndexOf(_ladder, new Step(1f, false)),
                QualityMode.High => _ladder.Length - 1,
                _ => _samples > 0 ? Array.IndexOf(_ladder, new Step(1f, true)) : Array.IndexOf(_ladder, new Step(1f, false)),
            };
            Array.Clear(_blockedUntil);
            Array.Clear(_failures);
            Restart();
        }
        var step = _ladder[_step];
        int h = Math.Clamp((int)MathF.Round(nativeHeight * step.Scale), 160, 4096);
        int w = (int)MathF.Round(h * 9f / 16f);
        if (_view.Id == 0 || _view.Texture.Width != w || _view.Texture.Height != h)
        {
            if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
            _view = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
            Restart();
        }
        bool msaa = step.Msaa && _samples > 0;
        if (msaa && (_msaa == null || _msaa.Width != w || _msaa.Height != h))
        {
            _msaa?.Unload();
            _msaa = MultisampleTarget.TryCreate(w, h, _samples);
        }
        else if (!msaa && _msaa != null)
        {
            _msaa.Unload();
            _msaa = null;
        }
        return _msaa?.AsRenderTarget() ?? _view;
    }

    /// <summary>A new scene costs what it costs: steps found too slow for the last one may be tried again.</summary>
    public void SceneChanged()
    {
        Array.Clear(_blockedUntil);
        Array.Clear(_failures);
        Restart();
    }

    /// <summary>After the view is drawn: averages the samples into the plain texture.</summary>
    public void Resolve() => _msaa?.ResolveInto(_view);

    /// <summary>In Auto, one frame's draw time (and whole frame time when the pace is the display's,
    /// 0 otherwise) decides whether to step down or up.</summary>
    public void Measure(double drawMs, double frameMs)
    {
        _clock = _wall.Elapsed.TotalSeconds;
        if (_mode != QualityMode.Auto) return;
        if (_skip > 0) { _skip--; return; }
        _draws[_frames] = drawMs;
        _paces[_frames] = frameMs;
        if (++_frames < Window) return;
        // Judged by the frame three quarters of the way up, not the mean: the odd slow frame (the
        // still layer redrawn when something starts or stops moving) must not cost the view its
        // sharpness, while a quarter of frames over budget still does.
        double draw = Quantile(_draws), frame = Quantile(_paces);
        // A paced frame much over 1/60 s means the driver is behind even if our calls return quickly.
        bool slow = draw > BudgetMs || frame > 1000.0 / 52;
        if (slow && _step > 0)
        {
            _blockedUntil[_step] = _clock + Math.Min(LongestRetrySeconds, RetrySeconds * (1 << Math.Min(_failures[_step], 8)));
            _failures[_step]++;
            _step--;
        }
        // A step up costs less than its share of pixels (much of a frame does not grow with the
        // view), so it is tried with room to spare rather than only when the frame is nearly idle.
        else if (!slow && draw < BudgetMs * 0.7 && _step + 1 < _ladder.Length && _clock >= _blockedUntil[_step + 1])
            _step++;
        Restart();
    }

    void Restart()
    {
        _frames = 0;
        _skip = Settle;
    }

    static double Quantile(double[] values)
    {
        Array.Sort(values);
        return values[values.Length * 3 / 4];
    }

    /// <summary>Frees the GPU targets; called before the window closes.</summary>
    public void Unload()
    {
        _msaa?.Unload();
        if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
    }
}
