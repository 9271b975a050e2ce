/*
 * Turns the active scene components into one frame of the game view. Draw runs in a fixed order:
 * Collect fills a list per kind, Classify splits solids, ropes and shadow discs into still and
 * moving, DrawPass draws one side at a time, and see-through meshes, lines, cards and particles
 * follow on top. The still side is drawn again when the layer is invalid, the view key has changed
 * or Looks reports it dirty. Rope geometry is cached per renderer and rebuilt when version numbers
 * differ. The frame counter is the clock shared by Looks, the rope caches and Sweep.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using EColor = Knotloom.Engine.Color;
using EMesh = Knotloom.Engine.Rendering.Mesh;
using EMaterial = Knotloom.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Knotloom.Desktop.Render;

/// <summary>Draws what the engine's components say, in the game view: the background, solid meshes and
/// ropes through our lit shader, soft shadows on the board, then see-through things, lines, cards and
/// particles. Caches GPU copies of meshes and textures by version. What has kept its look for a few
/// frames while the camera holds still is drawn once into a <see cref="StillLayer"/> and copied in;
/// only what moves is drawn each frame.</summary>
sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// One rope's geometry in stages: the path as taken, the thinned path, then the tube and the
    /// shadow ribbon. Each stage remembers what it was made for, so a turned light rebuilds the
    /// ribbon but leaves the tube alone.
    /// </summary>
    sealed class TubeCache : IDisposable
    {
        public readonly TubeMesh Builder = new();
        public readonly GpuMesh Tube = new(dynamic: true);
        public readonly ShadowRibbon Ribbon = new();
        /// <summary>The path as last seen; ropes hand over their path every frame, resting or not.</summary>
        public Vector3[] Path = [], Thinned = [];
        /// <summary>
        /// PathCount is the used part of Path, which may be longer. SeenVersion follows the
        /// renderer's own version, while PathVersion rises only when TubeOf takes a new path, so a
        /// rope that merely trembles changes the first and not the second.
        /// </summary>
        public int PathCount, SeenVersion = -1, PathVersion;
        /// <summary>
        /// PathVersion is never -1, so the first DrawnPath call is sure to thin. Built and Shadowed
        /// start the same way.
        /// </summary>
        public (int Path, float Radius) ThinnedFor = (-1, 0);
        public int ThinnedCount;

        /// <summary>The path with the points a straight run makes redundant left out.</summary>
        public ReadOnlySpan<Vector3> DrawnPath(float radius)
        {
            // The tube and the ribbon both ask with the rope's radius, so the first to ask does
            // the thinning and the other reuses it. The radius is in the key because the tolerance
            // comes from it: a radius of 0.2 gives 0.01.
            if (ThinnedFor != (PathVersion, radius))
            {
                ThinnedFor = (PathVersion, radius);
                // A twentieth of the radius: well under a pixel at any window size the game opens at.
                ThinnedCount = PathThinning.Thin(Path.AsSpan(0, PathCount), radius * 0.05f, ref Thinned);
            }
            // The span points into Thinned, so it holds good only until the path is thinned again.
            return Thinned.AsSpan(0, ThinnedCount);
        }
        public (int Path, float Radius, int Sides, float Repeat) Built = (-1, 0, 0, 0);
        public (int Path, float Radius, Vector3 Light, float Plane) Shadowed = (-1, 0, default, 0);
        public int LastFrame;

        /// <summary>
        /// The ribbon needs nothing here: its mesh is copied into a MeshBatch, which has its own
        /// copy on the card.
        /// </summary>
        public void Dispose() => Tube.Dispose();
    }

    readonly LitShader _lit = new();
    /// <summary>
    /// One raylib material serves the solid, rope and shadow draws; DrawWith overwrites its shader
    /// and albedo map before each one.
    /// </summary>
    Raylib_cs.Material _material;
    readonly TextureCache _textures = new();
    /// <summary>
    /// Keyed weakly by mesh, so caching a mesh here does not keep it alive.
    /// </summary>
    readonly ConditionalWeakTable<EMesh, GpuMesh> _meshes = new();
    /// <summary>
    /// The same GPU copies again, held strongly beside a weak reference to their mesh: once the
    /// mesh is collected, Sweep can still reach the copy and free it.
    /// </summary>
    readonly List<(WeakReference<EMesh> Key, GpuMesh Gpu)> _meshList = new();
    readonly Dictionary<TubeRenderer, TubeCache> _tubes = new(ReferenceEqualityComparer.Instance);
    readonly List<TubeRenderer> _deadTubes = new();

    readonly List<MeshRenderer> _solid = new(), _seeThrough = new();
    readonly List<TubeRenderer> _tubeList = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<Billboard> _cards = new();
    readonly List<ParticleEffect> _effects = new();
    readonly List<BlobShadow> _blobs = new();
    readonly List<MeshRenderer> _derivedBlobs = new();
    /// <summary>
    /// Scratch list for ordering see-through meshes. Depth is the squared distance to the eye,
    /// which sorts the same as the distance and needs no square root.
    /// </summary>
    readonly List<(float Depth, MeshRenderer R)> _sorted = new();

    readonly List<MeshRenderer> _stillSolids = new(), _movingSolids = new();
    readonly List<TubeRenderer> _stillTubes = new(), _movingTubes = new();
    readonly List<(Vector3, float, float)> _stillBlobs = new(), _movingBlobs = new();
    readonly MeshBatch _stillRibbons = new("Rope shadows"), _movingRibbons = new("Rope shadows");
    /// <summary>
    /// One batch is enough for both sides, because DrawBlobs refills it and uploads it to the
    /// side's own GpuMesh before it is used again.
    /// </summary>
    readonly BlobBatch _blobBatch = new();
    readonly GpuMesh _stillBlobGpu = new(dynamic: true), _movingBlobGpu = new(dynamic: true);
    readonly Engine.Rendering.Texture2D _softDisc = Textures.SoftDisc(64, 0.05f);
    readonly Engine.Rendering.Texture2D _spark = Textures.SoftDisc(32, 0.25f);
    int _frame;

    public SceneRenderer()
    {
        // This allocates the Maps array that Dispose frees by hand.
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Shader;
        if (!_lit.IsOurs) Log.Warn("The lighting shader did not compile; drawing with raylib's default shader.");
    }

    /// <summary>Colour of the band around the game view when the window is not 9:16.</summary>
    public static RColor LetterboxColor(Camera? cam)
    {
        // The fallback is the one DrawBackground uses, so the band matches the view when there is
        // no camera. Blue is darkened less than red and green (0.86 against 0.82), which makes the
        // band slightly cooler.
        var c = cam?.BackgroundColor ?? new EColor(0.93f, 0.95f, 0.98f);
        return ToRl(new EColor(c.R * 0.82f, c.G * 0.82f, c.B * 0.86f));
    }

    /// <summary>Draws the scene into <paramref name="target"/> (the current target) of
    /// <paramref name="width"/> × <paramref name="height"/> pixels, <paramref name="samples"/> a pixel
    /// (0 when it is not multisampled).</summary>
    public void Draw(RenderTexture2D target, int width, int height, int samples)
    {
        // Counted before anything else, so the first frame is 1 and what is recorded below carries
        // the new number.
        _frame++;
        var cam = Camera.Main;
        if (cam == null)
        {
            DrawBackground(cam, width, height);
            return;
        }

        Collect();
        var t = cam.Transform;
        // The shake is part of the eye and so of the key: a shaking camera keeps resetting the
        // count of steady frames and the layer stays out of use.
        var eye = t.Position + cam.ShakeOffset;
        var cam3 = new Camera3D
        {
            Position = eye,
            Target = eye + t.Forward,
            Up = t.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        var light = Light.Main;
        float planeY = light?.ShadowPlaneHeight ?? 0f;

        // The still layer pays while the view itself holds still; a moving camera draws everything.
        var key = new SceneKey(eye, t.Forward, t.Up, cam.FieldOfView, cam.BackgroundColor, width, height, samples,
            light?.Direction ?? Vector3.Zero, light?.Color ?? default, light?.Intensity ?? 0, light?.Ambient ?? default,
            light?.GroundAmbient ?? default, planeY);
        // Only a moving camera or light holds the layer off; a new view size just redraws it.
        _keyFrames = key with { Width = 0, Height = 0, Samples = 0 } == _key with { Width = 0, Height = 0, Samples = 0 } ? _keyFrames + 1 : 0;
        // Stored after the comparison, which needs last frame's key. The key is compared exactly,
        // so even a tiny camera move sets the count back to 0.
        _key = key;
        // The frame that changes the view counts as 0, so with StillAfter at 8 the layer comes
        // into use on the eighth unchanged frame after it.
        bool layered = _keyFrames >= Looks.StillAfter;
        Classify(layered, planeY);
        if (layered)
        {
            // Unlike the count above, this compares the full key, so a resized view or a new
            // sample count redraws the layer at once without a wait.
            if (!_still.Valid || _stillKey != key || _looks.Dirty)
            {
                var layer = _still.Target(width, height, samples);
                // An Id of 0 means there is no layer to draw into; the frame then falls back to
                // drawing everything directly.
                if (layer.Id != 0)
                {
                    // raylib's texture modes do not nest, so the current target is closed before
                    // the layer is opened and opened again afterwards. Without the second
                    // BeginTextureMode the rest of the frame would land outside the target.
                    Raylib.EndTextureMode();
                    Raylib.BeginTextureMode(layer);
                    DrawBackground(cam, width, height);
                    DrawPass(cam3, light, eye, planeY, still: true);
                    Raylib.EndTextureMode();
                    _still.MarkDrawn();
                    Raylib.BeginTextureMode(target);
                    _stillKey = key;
                    // Commit comes only after the layer has really been drawn, since it records
                    // the still things as being in it and clears Dirty.
                    _looks.Commit();
                }
                else layered = false;
            }
            // The copied layer already holds the background, which is why it is drawn below only
            // without the layer. If the layer failed, classifying again with false moves the still
            // things to the moving lists, or they would be missing from this frame. Looks has seen
            // them this frame and returns its stored answers, so no frame is counted twice.
            if (layered) _still.CopyInto(target, width, height);
            else Classify(false, planeY);
        }
        if (!layered) DrawBackground(cam, width, height);
        DrawPass(cam3, light, eye, planeY, still: false);

        Raylib.BeginMode3D(cam3);
        _sorted.Clear();
        foreach (var r in _seeThrough) _sorted.Add((Vector3.DistanceSquared(r.Transform.Position, eye), r));
        // Lower sorting orders go first and, within one order, the farther mesh first, so nearer
        // ones blend over it. Orders 0, 0 and 1 at squared distances 4, 9 and 25 draw as 9, 4, 25.
        _sorted.Sort(static (a, b) => a.R.SortingOrder != b.R.SortingOrder ? a.R.SortingOrder.CompareTo(b.R.SortingOrder) : b.Depth.CompareTo(a.Depth));
        // See-through meshes are still tested against the solids' depth but write none, so one
        // does not cut away another behind it.
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in _sorted) DrawMeshRenderer(r);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        foreach (var line in _lines) DrawLine(line, eye);
        foreach (var card in _cards) DrawCard(card, cam3, eye);
        // rlgl batches lines and cards and draws them later with whatever state is then set, so
        // they are flushed before depth writing goes off for the particles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var fx in _effects) DrawParticles(fx, cam3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        // Reclaiming is spread out, as it walks the mesh and rope caches.
        if (_frame % 120 == 0) Sweep();
    }

    /// <summary>The solids and ropes of one side (still or moving), then their shadows on the board.</summary>
    void DrawPass(Camera3D cam3, Light? light, Vector3 eye, float planeY, bool still)
    {
        var solids = still ? _stillSolids : _movingSolids;
        var tubes = still ? _stillTubes : _movingTubes;
        var blobs = still ? _stillBlobs : _movingBlobs;
        if (solids.Count == 0 && tubes.Count == 0 && blobs.Count == 0) return;
        Raylib.BeginMode3D(cam3);
        _lit.SetScene(light, eye);
        foreach (var r in solids) DrawMeshRenderer(r);
        foreach (var tube in tubes) DrawTube(tube);

        // Shadows lie on the board: blended, never written to depth, drawn over the solids.
        Rlgl.DrawRenderBatchActive();
        // Discs and ribbons overlap on nearly the same plane; with depth writing on, the first
        // drawn could hide parts of the next.
        Rlgl.DisableDepthMask();
        DrawRopeShadows(tubes, light, planeY, still ? _stillRibbons : _movingRibbons);
        DrawBlobs(blobs, still ? _stillBlobGpu : _movingBlobGpu);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>What the still layer was drawn for: the camera, the view and the light.</summary>
    readonly record struct SceneKey(Vector3 Eye, Vector3 Forward, Vector3 Up, float Fov, EColor Background, int Width,
        int Height, int Samples, Vector3 LightDirection, EColor LightColor, float Intensity, EColor Ambient, EColor Ground,
        float PlaneY);

    /// <summary>
    /// Looks decides what belongs in the layer, and the layer holds the picture of it. Both must
    /// agree, so Commit is called only together with MarkDrawn.
    /// </summary>
    readonly StillLayer _still = new();
    readonly Looks _looks = new();
    /// <summary>
    /// _key is last frame's view, used to count steady frames; _stillKey is the view the layer was
    /// last drawn for.
    /// </summary>
    SceneKey _key, _stillKey;
    int _keyFrames;

    /// <summary>Splits the collected solids, ropes and shadow discs into those that have kept their
    /// look long enough to be in the still layer and those drawn every frame.</summary>
    void Classify(bool layered, float planeY)
    {
        _stillSolids.Clear(); _movingSolids.Clear(); _stillTubes.Clear(); _movingTubes.Clear();
        _stillBlobs.Clear(); _movingBlobs.Clear();
        // Everything observed below is stamped with this frame number, which is also how a second
        // Classify in the same frame is recognised.
        _looks.Begin(_frame);
        foreach (var r in _solid)
        {
            var m = r.Material ?? s_defaultMaterial;
            var look = new SolidLook(r.Transform.LocalToWorld, r.Mesh!, r.Mesh!.Version, LookOf(m), r.CastShadows);
            // Observe stands before the && on purpose: it must run even when the layer is off, or
            // the count of unchanged frames would stop while the camera moves.
            bool still = _looks.Observe(r, look) && layered;
            (still ? _stillSolids : _movingSolids).Add(r);
        }
        // This has to follow the loop over the solids, because IsStill reads the answer Observe
        // stored there this frame. The disc follows from the solid's transform, mesh and the
        // plane, so it is still when the solid is. See-through casters are never observed, so
        // their discs are always drawn as moving.
        foreach (var r in _derivedBlobs)
            (layered && _looks.IsStill(r) ? _stillBlobs : _movingBlobs).Add(DerivedBlob(r, planeY));
        foreach (var b in _blobs)
        {
            var blob = b.Evaluate(planeY);
            bool still = _looks.Observe(b, new SolidLook(default, null, 0, default, false, blob)) && layered;
            (still ? _stillBlobs : _movingBlobs).Add(blob);
        }
        foreach (var t in _tubeList)
        {
            var cache = TubeOf(t);
            var m = t.Material ?? s_defaultMaterial;
            // The path enters as its version, not its points, so trembling within TubeOf's
            // tolerance leaves the look unchanged. Radius, sides and texture repeat travel in
            // Extra, as a rope has no mesh of its own to compare.
            var look = new SolidLook(default, null, cache.PathVersion, LookOf(m), t.CastShadows, (new Vector3(t.Radius, t.Sides, t.TextureRepeatPerUnit), 0, 0));
            bool still = _looks.Observe(t, look) && layered;
            (still ? _stillTubes : _movingTubes).Add(t);
        }
        // End must come after the last Observe: it treats whatever has not been seen this frame as
        // gone, and marks the layer dirty if that was in it.
        _looks.End();
    }

    /// <summary>
    /// The values are copied beside the material reference, so editing a material in place shows as
    /// a change. The texture's version does the same for a texture whose pixels are altered.
    /// </summary>
    static MaterialLook LookOf(EMaterial m) => new(m, m.Color, m.MainTexture, m.MainTexture?.Version ?? 0, m.TextureScale,
        m.TextureOffset, m.Glossiness, m.Emission, m.Unlit, m.DoubleSided);


    /// <summary>The board's backdrop: a vertical gradient with a faint glow in the middle that keeps
    /// the eye on the board. It is smooth, so it is worked out once per colour into a small picture
    /// and stretched over the view in one opaque pass: a software renderer pays for every blended
    /// full-view layer.</summary>
    void DrawBackground(Camera? cam, int width, int height)
    {
        var c = cam?.BackgroundColor ?? new EColor(0.93f, 0.95f, 0.98f);
        // The clear is needed although the picture covers the whole view, because it also resets
        // the depth buffer.
        Raylib.ClearBackground(ToRl(c));
        if (_backdrop.Id == 0 || _backdropColor != c)
        {
            if (_backdrop.Id != 0) Raylib.UnloadTexture(_backdrop);
            _backdrop = Backdrop(c);
            _backdropColor = c;
        }
        // Blending is switched off only for this one quad, so the batch is flushed on both sides
        // of it: before, so earlier shapes still blend, and after, so the quad itself does not.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The source is inset by half a texel, from 0.5 to 89.5 across, so the view's edges fall
        // on the centres of the outermost texels.
        Raylib.DrawTexturePro(_backdrop, new Rectangle(0.5f, 0.5f, _backdrop.Width - 1, _backdrop.Height - 1),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    const int BackdropWidth = 90, BackdropHeight = 160;
    Raylib_cs.Texture2D _backdrop;
    EColor _backdropColor;

    static Raylib_cs.Texture2D Backdrop(EColor c)
    {
        // Each channel is capped at 1 so the lightened top still fits a byte. With the default red
        // of 0.93, the top is about 0.997 and the bottom 0.837.
        var top = new Vector3(MathF.Min(1, c.R * 1.04f + 0.03f), MathF.Min(1, c.G * 1.04f + 0.03f), MathF.Min(1, c.B * 1.03f + 0.03f));
        var bottom = new Vector3(c.R * 0.9f, c.G * 0.9f, c.B * 0.93f);
        var image = Raylib.GenImageColor(BackdropWidth, BackdropHeight, RColor.White);
        var pixels = (RColor*)image.Data;
        // The glow centres slightly above the middle, at (45, 76.8), and fades out over 88 texels,
        // just short of the corners.
        float cx = BackdropWidth * 0.5f, cy = BackdropHeight * 0.48f, radius = BackdropHeight * 0.55f;
        for (int y = 0; y < BackdropHeight; y++)
        for (int x = 0; x < BackdropWidth; x++)
        {
            // Pixel centres, as the view's pixels sample them once stretched.
            float px = x + 0.5f, py = y + 0.5f;
            var col = Vector3.Lerp(top, bottom, py / BackdropHeight);
            // Strongest at 0.22 in the centre and falling in a straight line: 44 texels away it is
            // 0.11, and from 88 on it is 0.
            float glow = 0.22f * MathF.Max(0, 1 - MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) / radius);
            col = Vector3.Lerp(col, Vector3.One, glow);
            pixels[y * BackdropWidth + x] = new RColor((byte)(col.X * 255 + 0.5f), (byte)(col.Y * 255 + 0.5f), (byte)(col.Z * 255 + 0.5f), (byte)255);
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    void Collect()
    {
        // The lists are emptied, not replaced, so their storage is reused from frame to frame.
        _solid.Clear(); _seeThrough.Clear(); _tubeList.Clear(); _lines.Clear();
        _cards.Clear(); _effects.Clear(); _blobs.Clear(); _derivedBlobs.Clear();
        int n = Runtime.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = Runtime.ComponentAt(i);
            switch (c)
            {
                case BlobShadow b when b.IsActiveAndEnabled:
                    _blobs.Add(b);
                    break;
                case Renderer r when r.IsDrawn:
                    switch (r)
                    {
                        // Later steps read Mesh without a null check and rely on this filter. In
                        // the same way, DrawLine relies on at least two positions when it divides
                        // by n - 1.
                        case MeshRenderer m when m.Mesh != null:
                            if (m.Material is { Transparent: true }) _seeThrough.Add(m); else _solid.Add(m);
                            // A mesh with its own BlobShadow component gets no derived disc, even
                            // when that component is disabled.
                            if (m.CastShadows && m.GetComponent<BlobShadow>() == null) _derivedBlobs.Add(m);
                            break;
                        case TubeRenderer t when t.PointCount >= 2: _tubeList.Add(t); break;
                        case LineRenderer l when l.PositionCount >= 2: _lines.Add(l); break;
                        case Billboard b when b.Texture != null: _cards.Add(b); break;
                        case ParticleEffect p when p.AliveCount > 0: _effects.Add(p); break;
                    }
                    break;
            }
        }
    }

    GpuMesh Gpu(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(dynamic: false);
            _meshes.Add(mesh, gpu);
            _meshList.Add((new WeakReference<EMesh>(mesh), gpu));
        }
        // A mesh goes to the card again only when its version differs from the uploaded one; an
        // unchanged mesh costs one lookup.
        if (gpu.Version != mesh.Version) gpu.Upload(mesh);
        return gpu;
    }

    static readonly EMaterial s_defaultMaterial = new("Default") { Color = new EColor(0.8f, 0.8f, 0.82f) };

    void DrawMeshRenderer(MeshRenderer r)
    {
        var gpu = Gpu(r.Mesh!);
        if (gpu.IsEmpty) return;
        var m = r.Material ?? s_defaultMaterial;
        DrawWith(gpu, _lit.SetMaterial(m), m.MainTexture, m.DoubleSided, m.Transparent, r.Transform.LocalToWorld);
    }

    void DrawWith(GpuMesh gpu, Shader shader, Engine.Rendering.Texture2D? texture, bool doubleSided, bool blended, Matrix4x4 world)
    {
        _material.Shader = shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        if (blended) Rlgl.SetBlendMode(BlendMode.Alpha);
        // System.Numerics keeps the translation in the bottom row and raylib expects it in the
        // last column, hence the transpose. DrawMesh draws at once instead of batching, so the
        // culling switches around it need no flush.
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
        if (doubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The rope's cache, its path compared with the last one: a rope at rest keeps its
    /// path version, so its mesh is neither rebuilt nor uploaded and it may join the still layer.</summary>
    TubeCache TubeOf(TubeRenderer t)
    {
        if (!_tubes.TryGetValue(t, out var cache)) _tubes[t] = cache = new TubeCache();
        cache.LastFrame = _frame;
        if (cache.SeenVersion != t.Version)
        {
            // Recorded even if the path turns out near enough, so further calls in the same frame,
            // from DrawTube and DrawRopeShadows, skip the comparison.
            cache.SeenVersion = t.Version;
            var points = t.Points;
            // The tolerance is a hundredth of the radius. With a radius of 0.1 that is 0.001: a
            // rope creeping 0.0004 a frame passes twice and is taken on the third frame, at
            // 0.0012.
            if (!Near(points, cache.Path.AsSpan(0, cache.PathCount), t.Radius * 0.01f))
            {
                if (cache.Path.Length < points.Length) cache.Path = new Vector3[points.Length];
                points.CopyTo(cache.Path);
                cache.PathCount = points.Length;
                cache.PathVersion++;
            }
        }
        return cache;
    }

    /// <summary>Whether two paths differ by no point further than <paramref name="tolerance"/>: a
    /// resting rope's solver leaves it trembling by far less than a pixel, and redrawing it for that
    /// would keep it out of the still layer. Compared with the path last taken, so drift adds up.</summary>
    static bool Near(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, float tolerance)
    {
        if (a.Length != b.Length) return false;
        float tol2 = tolerance * tolerance;
        for (int i = 0; i < a.Length; i++)
            if (Vector3.DistanceSquared(a[i], b[i]) > tol2) return false;
        return true;
    }

    void DrawTube(TubeRenderer t)
    {
        var cache = TubeOf(t);
        var built = (cache.PathVersion, t.Radius, t.Sides, t.TextureRepeatPerUnit);
        // The thinned path follows from the path version and radius, so these four values settle
        // the mesh and an unchanged rope is drawn from the copy already on the card.
        if (cache.Built != built)
        {
            cache.Built = built;
            cache.Builder.Build(cache.DrawnPath(t.Radius), t.Radius, t.Sides, t.TextureRepeatPerUnit);
            cache.Tube.Upload(cache.Builder.Mesh);
        }
        if (cache.Tube.IsEmpty) return;
        var m = t.Material ?? s_defaultMaterial;
        DrawWith(cache.Tube, _lit.SetMaterial(m), m.MainTexture, false, m.Transparent, Matrix4x4.Identity);
    }

    /// <summary>The shadows of these ropes in one mesh and one draw.</summary>
    void DrawRopeShadows(List<TubeRenderer> tubes, Light? light, float planeY, MeshBatch batch)
    {
        var dir = light?.Direction ?? new Vector3(-0.35f, -1f, 0.45f);
        batch.Begin();
        foreach (var t in tubes)
        {
            if (!t.CastShadows) continue;
            var cache = TubeOf(t);
            var shadowed = (cache.PathVersion, t.Radius, dir, planeY);
            // Ribbons are cached per rope, but the batch is refilled and uploaded on each call, so
            // a resting rope costs a copy and not a rebuild.
            if (cache.Shadowed != shadowed)
            {
                cache.Shadowed = shadowed;
                cache.Ribbon.Build(cache.DrawnPath(t.Radius), t.Radius, dir, planeY);
            }
            batch.Add(cache.Ribbon.Mesh);
        }
        if (!batch.End()) return;
        var shader = _lit.SetMaterial(new EColor(0.16f, 0.13f, 0.22f, 1f), EColor.Black, 0, true, Vector2.One, Vector2.Zero);
        DrawWith(batch.Gpu, shader, null, false, true, Matrix4x4.Identity);
    }

    /// <summary>Every soft shadow disc in one mesh and one draw: the opacity rides in the vertex colour.
    /// A draw call costs a software renderer more than the few pixels of a disc.</summary>
    void DrawBlobs(List<(Vector3, float, float)> blobs, GpuMesh gpu)
    {
        _blobBatch.Begin();
        foreach (var b in blobs) _blobBatch.Add(b);
        if (!_blobBatch.End()) return;
        gpu.Upload(_blobBatch.Mesh);
        if (gpu.IsEmpty) return;
        var shader = _lit.SetMaterial(new EColor(0.14f, 0.11f, 0.2f, 1f), EColor.Black, 0, true, Vector2.One, Vector2.Zero);
        DrawWith(gpu, shader, _softDisc, doubleSided: true, true, Matrix4x4.Identity);
    }

    /// <summary>Quads on the board, each a blob's disc, kept in arrays that only ever grow.</summary>
    sealed class BlobBatch
    {
        public readonly EMesh Mesh = new("Blobs");
        Vector3[] _vertices = [], _normals = [];
        Vector2[] _uvs = [];
        EColor[] _colors = [];
        int[] _indices = [];
        int _count;

        public void Begin() => _count = 0;

        public void Add((Vector3 Centre, float Radius, float Opacity) b)
        {
            // At 0.002 a disc would change a pixel by about half a step in 255, so it is left out.
            // Derived discs that have faded to 0 end here as well.
            if (b.Opacity <= 0.002f) return;
            // Room grows from 0 to 16 quads and then doubles: the seventeenth disc needs 68
            // vertices, finds 64 and grows the arrays to 32 quads.
            if ((_count + 1) * 4 > _vertices.Length) Grow(Math.Max(16, _count * 2));
            int v = _count * 4;
            // Lifted a little off the plane so the disc does not fight the board's surface for
            // depth.
            var c = b.Centre + new Vector3(0, 0.005f, 0);
            float r = b.Radius;
            var col = new EColor(1, 1, 1, b.Opacity);
            Corner(v, c + new Vector3(-r, 0, r), new Vector2(0, 0), col);
            Corner(v + 1, c + new Vector3(r, 0, r), new Vector2(1, 0), col);
            Corner(v + 2, c + new Vector3(r, 0, -r), new Vector2(1, 1), col);
            Corner(v + 3, c + new Vector3(-r, 0, -r), new Vector2(0, 1), col);
            _count++;
        }

        /// <summary>False when there is nothing to draw.</summary>
        public bool End()
        {
            if (_count == 0) return false;
            // The counts are passed because the arrays are usually longer than what was added this
            // time.
            Mesh.SetData(_vertices, _normals, _uvs, _indices, _colors, _count * 4, _count * 6);
            return true;
        }

        void Corner(int i, Vector3 p, Vector2 uv, EColor c)
        {
            _vertices[i] = p;
            _uvs[i] = uv;
            _colors[i] = c;
        }

        void Grow(int quads)
        {
            Array.Resize(ref _vertices, quads * 4);
            Array.Resize(ref _normals, quads * 4);
            Array.Resize(ref _uvs, quads * 4);
            Array.Resize(ref _colors, quads * 4);
            // Indices depend only on a quad's number, so those already written stay right and only
            // new quads are filled in. Quad 1 gets 4, 5, 6 and 4, 6, 7.
            int old = _indices.Length / 6;
            Array.Resize(ref _indices, quads * 6);
            for (int q = 0; q < quads; q++)
            {
                if (q >= old)
                {
                    int v = q * 4, i = q * 6;
                    _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
                    _indices[i + 3] = v; _indices[i + 4] = v + 2; _indices[i + 5] = v + 3;
                }
                _normals[q * 4] = _normals[q * 4 + 1] = _normals[q * 4 + 2] = _normals[q * 4 + 3] = Vector3.UnitY;
            }
        }
    }

    static (Vector3, float, float) DerivedBlob(MeshRenderer r, float planeY)
    {
        var (min, max) = r.Mesh!.Bounds;
        var s = r.Transform.LossyScale;
        // Half the larger side would just reach the mesh's edge; 0.65 lets the soft rim show
        // beyond it.
        float radius = MathF.Max((max.X - min.X) * MathF.Abs(s.X), (max.Z - min.Z) * MathF.Abs(s.Z)) * 0.65f;
        var p = r.Transform.Position;
        // Height of the mesh's underside above the plane, held at 0 when it dips below.
        float h = MathF.Max(0, p.Y + min.Y * s.Y - planeY);
        // Fades from 1 on the board to 0 at three units up. At 1.5 units k is 0.5, so the disc is
        // 1.25 times as wide and its opacity is 0.15.
        float k = Math.Clamp(1 - h / 3f, 0, 1);
        return (new Vector3(p.X, planeY, p.Z), radius * (1 + 0.5f * (1 - k)), 0.3f * k);
    }

    void DrawLine(LineRenderer l, Vector3 eye)
    {
        int n = l.PositionCount;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n - 1; i++)
        {
            var a = l.WorldPosition(i);
            var b = l.WorldPosition(i + 1);
            // Width and colour run by point number, not by length: with three points the middle
            // one is at 0.5 wherever it lies.
            float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
            float wa = Lerp(l.StartWidth, l.EndWidth, ta) * 0.5f, wb = Lerp(l.StartWidth, l.EndWidth, tb) * 0.5f;
            var ca = EColor.Lerp(l.StartColor, l.EndColor, ta);
            var cb = EColor.Lerp(l.StartColor, l.EndColor, tb);
            var seg = b - a;
            if (seg.LengthSquared() < 1e-10f) continue;
            // Perpendicular to both the segment and the direction to the eye, so the flat strip
            // turns its face to the camera. It vanishes when the segment points straight at the
            // eye, and normalising it would then give NaN, hence the check.
            var side = Vector3.Cross(seg, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side);
            Vertex(a - side * wa, ca); Vertex(b - side * wb, cb); Vertex(b + side * wb, cb);
            Vertex(a - side * wa, ca); Vertex(b + side * wb, cb); Vertex(a + side * wa, ca);
            if (l.RoundCaps)
            {
                // A disc at the start of each segment also fills the notch where two segments
                // meet; the last segment adds one for the line's end.
                Disc(a, seg, eye, wa, ca);
                if (i == n - 2) Disc(b, seg, eye, wb, cb);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A fan of 12 triangles facing the eye. The segment only serves to pick a first axis, so it
    /// must not point at the eye; DrawLine has already skipped that case.
    /// </summary>
    static void Disc(Vector3 c, Vector3 seg, Vector3 eye, float r, EColor col)
    {
        var view = Vector3.Normalize(eye - c);
        var u = Vector3.Normalize(Vector3.Cross(view, Vector3.Normalize(seg)));
        var v = Vector3.Cross(view, u);
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Vertex(c, col);
            Vertex(c + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * r, col);
            Vertex(c + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * r, col);
        }
    }

    static void Vertex(Vector3 p, EColor c)
    {
        // rlgl gives each vertex the colour current at that moment, so the colour has to be set
        // first.
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawCard(Billboard b, Camera3D cam3, Vector3 eye)
    {
        var tex = _textures.Get(b.Texture);
        var s = b.Transform.LossyScale;
        var size = new Vector2(b.Size.X * s.X, b.Size.Y * s.Y);
        var tint = ToRl(b.Color);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (b.FaceCamera)
        {
            var up = Vector3.Normalize(cam3.Up);
            // Pivot.Y counts from the picture's top, as the lying case below shows, while raylib
            // measures the origin from the bottom. A pivot of (0.5, 0) on a 2 by 1 card becomes
            // the origin (1, 1).
            Raylib.DrawBillboardPro(cam3, tex, src, b.Transform.Position, up, size, new Vector2(b.Pivot.X * size.X, (1 - b.Pivot.Y) * size.Y), 0, tint);
            return;
        }
        // Lying in the object's xz plane: x to the right, -z toward the picture's bottom.
        var t = b.Transform;
        var right = t.TransformDirection(Vector3.UnitX) * size.X;
        var down = t.TransformDirection(-Vector3.UnitZ) * size.Y;
        // Steps back from the object's position by the pivot's share of each side, so the pivot
        // point lands on that position.
        var topLeft = t.Position - right * b.Pivot.X - down * b.Pivot.Y;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 1, 0);
        TexVertex(topLeft, 0, 0);
        TexVertex(topLeft + down, 0, 1);
        TexVertex(topLeft + down + right, 1, 1);
        TexVertex(topLeft + right, 1, 0);
        Rlgl.End();
        // Unbinds the card's texture so that shapes drawn later do not pick it up.
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void TexVertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawParticles(ParticleEffect fx, Camera3D cam3)
    {
        var tex = _textures.Get(_spark);
        if (fx.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (ref readonly var p in fx.Particles)
        {
            var (size, c) = fx.Look(p);
            if (size <= 0 || c.A <= 0.004f) continue;
            // The size acts as a radius here, since raylib takes the full width.
            Raylib.DrawBillboard(cam3, tex, p.Position, size * 2f, ToRl(c));
        }
        Rlgl.DrawRenderBatchActive();
        if (fx.Additive) Raylib.EndBlendMode();
    }

    void Sweep()
    {
        _textures.Sweep();
        // Walked from the end so that removing an entry does not shift those still to be visited.
        for (int i = _meshList.Count - 1; i >= 0; i--)
        {
            if (_meshList[i].Key.TryGetTarget(out _)) continue;
            _meshList[i].Gpu.Dispose();
            _meshList.RemoveAt(i);
        }
        _deadTubes.Clear();
        foreach (var (t, c) in _tubes)
            if (t.IsDestroyed || _frame - c.LastFrame > 240) _deadTubes.Add(t);
        foreach (var t in _deadTubes)
        {
            _tubes[t].Dispose();
            _tubes.Remove(t);
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128, and the clamp keeps values out of
    /// range from wrapping: 1.2 gives 306 and is cut to 255.
    /// </summary>
    public static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    /// <summary>
    /// Must run while raylib's window is still open, because freeing meshes, textures and shaders
    /// needs its GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, g) in _meshList) g.Dispose();
        _meshList.Clear();
        foreach (var c in _tubes.Values) c.Dispose();
        _tubes.Clear();
        _textures.Dispose();
        _lit.Dispose();
        _stillBlobGpu.Dispose();
        _movingBlobGpu.Dispose();
        _stillRibbons.Dispose();
        _movingRibbons.Dispose();
        _still.Unload();
        if (_backdrop.Id != 0) Raylib.UnloadTexture(_backdrop);
        // The material's maps are ours; its shader and textures are freed above, so unloading the
        // material itself would free them twice.
        Raylib.MemFree(_material.Maps);
    }
}
