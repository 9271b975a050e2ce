using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;
using static Knotloom.Game.Foundation.MenuArt;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Services;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Scenes;

/// <summary>The first scene: the objects that live for the whole run, and the first loading
/// screen with the game's name over its bar.</summary>
public static class LoadingScene
{
    public const int BuildIndex = 0;
    public const string Name = "Loading";

    public static void Build()
    {
        MenuCamera();
        BuildPersistentObjects();

        var canvas = MenuArt.Canvas("CanvasLoading", 0);
        var root = canvas.Transform;
        Backdrop(root);
        Title(root, Center, new Vector2(0, 560), 210);
        Label("Tagline", root, "untangle every rope", Center, new Vector2(0, 400), new Vector2(900, 90), 56, InkSoft, bold: false);
        RopeDoodles(root, Center, new Vector2(0, -60));

        var bar = Panel("BarBack", root, Bottom, new Vector2(0, 430), new Vector2(780, 64), Color.White.WithAlpha(0.85f), 32);
        var fill = Node("Fill", bar.Transform);
        fill.AddComponent<UiRect>().Stretch(8);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Coral;
        fillImage.CornerRadius = 24;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        var text = Label("txt_Load", root, "Loading...", Bottom, new Vector2(0, 330), new Vector2(780, 90), 56, Ink);

        var slider = canvas.SceneObject.AddComponent<UISlider>();
        slider.ImageSlider = fillImage;
        slider.LoadText = text;
        new SceneObject("UILoadManager").AddComponent<UILoadManager>().Slider = slider;
    }

    /// <summary>A camera on a soft pastel ground and the one light every scene has.</summary>
    internal static void MenuCamera()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 10, -3);
        camObj.Transform.EulerAngles = new Vector3(75, 0, 0);
        camObj.AddComponent<Camera>().BackgroundColor = new Color(0.96f, 0.9f, 0.9f);
        new SceneObject("Light").AddComponent<Light>();
    }

    /// <summary>The run's roots, sound, skin data, analytics and adverts; each keeps itself across scenes and a
    /// copy brought in later removes itself. Esc handling rides on the root object.</summary>
    public static void BuildPersistentObjects()
    {
        var rootObj = new SceneObject("RootManager");
        rootObj.AddComponent<RootManager>();
        rootObj.AddComponent<UIManager>();
        rootObj.AddComponent<EscapeRouter>();

        var soundObj = new SceneObject("SoundManager");
        var bank = SoundBank.Shared;
        var bgm = new SceneObject("sound_BGM", soundObj.Transform).AddComponent<AudioSource>();
        bgm.Clip = bank.MusicLoop;
        bgm.Loop = true;
        bgm.Volume = 0.55f;
        var game = new SceneObject("sound_Game", soundObj.Transform).AddComponent<AudioSource>();
        var warning = new SceneObject("sound_Warning", soundObj.Transform).AddComponent<AudioSource>();
        warning.Clip = bank.WarningLoop;
        warning.Loop = true;
        var sound = soundObj.AddComponent<SoundManager>();
        sound.SoundMusic = bgm;
        sound.SoundGame = game;
        sound.SoundWarning = warning;
        sound.SoundClickButton = bank.ButtonClick;
        sound.SoundPickPin = bank.PinPick;
        sound.SoundRecordRope = bank.RecordRope;
        sound.SoundWinStage = bank.Win;
        sound.SoundFireWorks = bank.FireWorks;
        sound.SoundCoinCollect = bank.Coin;
        sound.SoundUnlock = bank.Unlock;

        new SceneObject("GameDataManager").AddComponent<GameDataManager>();
        new SceneObject("HandleAnalytics").AddComponent<HandleAnalytics>();
        // From the first scene on: the loading screen asks it for the app-open advert.
        if (AdsSetup.Mode != AdsMode.Off) new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("NotificationManager").AddComponent<NotificationManager>();
        new SceneObject("SaveFaultNotice").AddComponent<SaveFaultNotice>();
    }
}
