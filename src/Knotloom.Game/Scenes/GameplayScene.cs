using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Screens;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Scenes;

/// <summary>The gameplay scene's puzzle part: the camera over the board, the light, the level
/// manager with the rope manager and the level list, and the loading overlay with its bar.
/// The HUD and the other screens are added to the scene by their own builders.</summary>
public static class GameplayScene
{
    public const int BuildIndex = 2;
    public const string Name = "GamePlay";

    /// <summary>The camera looks down on the board from above, tilted a little toward the player.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 12.6f, -3.2f);
    public const float CameraPitch = 76f;

    public static void Build()
    {
        LevelBuilder.Register();

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.EulerAngles = new Vector3(CameraPitch, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.FarClip = 60f;
        cam.BackgroundColor = new Color(0.96f, 0.9f, 0.86f);
        camObj.AddComponent<BoardFraming>();

        var light = new SceneObject("Light").AddComponent<Light>();
        light.ShadowPlaneHeight = 0f;

        BuildLoadingOverlay();

        var managerObj = new SceneObject("LevelManager");
        var ropeManager = managerObj.AddComponent<RopeManager>();
        var levelManager = managerObj.AddComponent<LevelManager>();
        levelManager.LevelRefs.AddRange(LevelBuilder.References());
        levelManager.ActiveRopeManager = ropeManager;
        // The gameplay screen reads the holes of the level through the manager's object.
        managerObj.AddComponent<SetPointManager>();

        // The HUD, the level-complete screen, the gift panel and the coins; they find the level
        // manager made above.
        levelManager.RatePopup = MenuPanels.BuildRatePopup().SceneObject;
        levelManager.Notice = NoticeBanner.Build();
        var screensRoot = new SceneObject("Screens");
        var screens = GameplayScreens.Build(screensRoot.Transform);
        screens.Hud.PanelRemoveAds = RemoveAdsPanel.Build(null, screens.Hud.NoneAdsButton?.SceneObject).SceneObject;
    }

    static void BuildLoadingOverlay()
    {
        var root = new SceneObject("LoadDataGamePlay");
        var data = root.AddComponent<LoadDataGamePlay>();

        var canvasObj = new SceneObject("CanvasLoading", root.Transform) { Layer = 5 };
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        canvasObj.AddComponent<UiRect>();

        var back = new SceneObject("Background", canvasObj.Transform) { Layer = 5 };
        back.AddComponent<UiRect>().Stretch();
        back.AddComponent<Image>().Color = new Color(0.98f, 0.86f, 0.8f);

        var barBack = new SceneObject("BarBack", canvasObj.Transform) { Layer = 5 };
        var barBackRect = barBack.AddComponent<UiRect>();
        barBackRect.Set(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(720, 56));
        var barBackImage = barBack.AddComponent<Image>();
        barBackImage.Color = new Color(1f, 1f, 1f, 0.8f);
        barBackImage.CornerRadius = 28;

        var fill = new SceneObject("Fill", barBack.Transform) { Layer = 5 };
        fill.AddComponent<UiRect>().Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = new Color(0.98f, 0.55f, 0.45f);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.CornerRadius = 28;

        var label = new SceneObject("TxtLoad", canvasObj.Transform) { Layer = 5 };
        label.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, -390), new Vector2(720, 80));
        var text = label.AddComponent<Text>();
        text.Value = "Loading...0%";
        text.FontSize = 52;
        text.Bold = true;
        text.Color = new Color(0.45f, 0.3f, 0.3f);

        var bar = canvasObj.AddComponent<UiSlideLoadingToGame>();
        bar.LoadText = text;
        bar.ImageSlider = fillImage;
        data.CanvasLoading = canvasObj;
        data.SlideLoadingToGame = bar;
        canvasObj.SetActive(false);
    }
}

/// <summary>Moves the camera, at its fixed tilt, so each placed level's board fills the view
/// between the HUD at the top and the gift bar at the bottom, centred and as large as fits.</summary>
public sealed class BoardFraming : Component
{
    /// <summary>The band of the view the board may take, as shares of the view's height and width.</summary>
    public const float Top = 0.135f, Bottom = 0.825f, Side = 0.045f;
    /// <summary>How high above the board things stand (pins, columns), kept inside the band too.</summary>
    const float StandHeight = 0.7f;

    Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable() => LevelManager.OnLoadNewLevel += Frame;

    protected override void OnDisable() => LevelManager.OnLoadNewLevel -= Frame;

    void Frame()
    {
        var slab = LevelManager.Instance?.PlacedLevel?.GetComponentInChildren<BackgroundSkinController>()?.BackgroundMeshRenderer;
        if (_camera == null || slab?.Mesh == null) return;
        var (min, max) = slab.Mesh.Bounds;
        var p = slab.Transform.Position;
        Fit(_camera, p + min, new Vector3(p.X + max.X, StandHeight, p.Z + max.Z));
    }

    /// <summary>Places <paramref name="camera"/> so the box from <paramref name="min"/> to <paramref name="max"/> fits the band.</summary>
    public static void Fit(Camera camera, Vector3 min, Vector3 max)
    {
        var t = camera.Transform;
        var forward = Vector3.Normalize(t.Forward);
        var centre = new Vector3((min.X + max.X) * 0.5f, 0, (min.Z + max.Z) * 0.5f);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);

        // Farther away always fits better; for each distance the board is first centred in the band.
        float near = 2f, far = 60f, shift = 0f;
        for (int i = 0; i < 32; i++)
        {
            float mid = (near + far) * 0.5f;
            shift = Centre(camera, forward, centre, mid, corners);
            if (Fits(camera, corners)) far = mid; else near = mid;
        }
        shift = Centre(camera, forward, centre, far, corners);
        t.Position = centre + new Vector3(0, 0, shift) - forward * far;
    }

    /// <summary>Sets the camera at <paramref name="distance"/> with the band's middle on the box's middle; returns the shift along z.</summary>
    static float Centre(Camera camera, Vector3 forward, Vector3 centre, float distance, ReadOnlySpan<Vector3> corners)
    {
        float lo = -20f, hi = 20f, band = (Top + Bottom) * 0.5f * Screen.Height;
        for (int i = 0; i < 32; i++)
        {
            float mid = (lo + hi) * 0.5f;
            camera.Transform.Position = centre + new Vector3(0, 0, mid) - forward * distance;
            float top = float.MaxValue, bottom = float.MinValue;
            foreach (var c in corners)
            {
                float y = camera.WorldToScreenPoint(c).Y;
                top = MathF.Min(top, y);
                bottom = MathF.Max(bottom, y);
            }
            // Moving the camera toward +z lets the board sink toward the bottom of the view.
            if ((top + bottom) * 0.5f < band) lo = mid; else hi = mid;
        }
        float shift = (lo + hi) * 0.5f;
        camera.Transform.Position = centre + new Vector3(0, 0, shift) - forward * distance;
        return shift;
    }

    static bool Fits(Camera camera, ReadOnlySpan<Vector3> corners)
    {
        foreach (var c in corners)
        {
            var s = camera.WorldToScreenPoint(c);
            if (s.Z <= 0.1f || s.X < Side * Screen.Width || s.X > (1 - Side) * Screen.Width || s.Y < Top * Screen.Height || s.Y > Bottom * Screen.Height)
                return false;
        }
        return true;
    }
}
