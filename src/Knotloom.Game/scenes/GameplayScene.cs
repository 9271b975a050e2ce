using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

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

        var light = new SceneObject("Light").AddComponent<Light>();
        light.ShadowPlaneHeight = 0f;

        BuildLoadingOverlay();

        var managerObj = new SceneObject("LevelManager");
        var ropeManager = managerObj.AddComponent<RopeManager>();
        var levelManager = managerObj.AddComponent<LevelManager>();
        levelManager.listLevelRef.AddRange(LevelBuilder.References());
        levelManager.m_RopeManager = ropeManager;
        // The gameplay screen reads the holes of the level through the manager's object.
        managerObj.AddComponent<SetPointManager>();

        // The HUD, the level-complete screen, the gift panel and the coins; they find the level
        // manager made above.
        levelManager.ratePopup = MenuPanels.BuildRatePopup().SceneObject;
        var screensRoot = new SceneObject("Screens");
        GameplayScreens.Build(screensRoot.Transform);
    }

    static void BuildLoadingOverlay()
    {
        var root = new SceneObject("LoadDataGamePlay");
        var data = root.AddComponent<LoadDataGamePlay>();

        var canvasObj = new SceneObject("CanvasLoading", root.Transform) { Layer = 5 };
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortOrder = 100;
        canvasObj.AddComponent<UiRect>();

        var back = new SceneObject("Background", canvasObj.Transform) { Layer = 5 };
        back.AddComponent<UiRect>().Stretch();
        back.AddComponent<Image>().color = new Color(0.98f, 0.86f, 0.8f);

        var barBack = new SceneObject("BarBack", canvasObj.Transform) { Layer = 5 };
        var barBackRect = barBack.AddComponent<UiRect>();
        barBackRect.Set(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(720, 56));
        var barBackImage = barBack.AddComponent<Image>();
        barBackImage.color = new Color(1f, 1f, 1f, 0.8f);
        barBackImage.cornerRadius = 28;

        var fill = new SceneObject("Fill", barBack.Transform) { Layer = 5 };
        fill.AddComponent<UiRect>().Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = new Color(0.98f, 0.55f, 0.45f);
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.cornerRadius = 28;

        var label = new SceneObject("TxtLoad", canvasObj.Transform) { Layer = 5 };
        label.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, -390), new Vector2(720, 80));
        var text = label.AddComponent<Text>();
        text.text = "Loading...0%";
        text.fontSize = 52;
        text.bold = true;
        text.color = new Color(0.45f, 0.3f, 0.3f);

        var bar = canvasObj.AddComponent<UiSlideLoadingToGame>();
        bar.txt_Load = text;
        bar.imageSlider = fillImage;
        data.canvasLoading = canvasObj;
        data.ui_SlideLoadingToGame = bar;
        canvasObj.SetActive(false);
    }
}
