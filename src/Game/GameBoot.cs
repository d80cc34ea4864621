using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game;

/// <summary>The game's entry: registers its resources and builds the one scene (managers, camera, light,
/// canvas). The screen manager's start then runs the boot, so the caller only ticks the host.</summary>
public static partial class GameBoot
{
    public static void Start(EngineHost host, GameOptions? options = null)
    {
        options ??= new GameOptions();
        host.MakeCurrent();
        WallClock.Shift = options.ClockShift;
        RegisterResources(host);
        ScreenTable.DeclareMainButtons(host);
        Light();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = BaseFieldOfView;
        cam.FarClip = 400f;
        SkyLooks.Attach(cam);
        camera.AddComponent<CameraMovement>();
        var curved = camera.AddComponent<CurvedWorld>();

        var stageRoot = new GameObject("Stage");

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        var services = new GameObject("AdsManager");
        var ads = services.AddComponent<AdsManager>();
        ads.simulatorMode = options.AdsMode;
        ads.remoteConfig = services.AddComponent<RemoteConfigLoader>();
        ServiceSetup.Configure(host, options, ads, ads.remoteConfig);

        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.cam = cam;
        game.objectParent = stageRoot.Transform;
        game.baseFOV = BaseFieldOfView;
        game.frameRate = Math.Max(0, options.FrameRate);
        GameplayContent.Dress(game);

        new GameObject("AudioManager").AddComponent<AudioManager>();
        new GameObject("ParticleManager").AddComponent<ParticleManager>();

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.canvas = canvas.Transform;
        ui.curvedWorld = curved;
        ui.developer = options.Developer || options.Tour;

        new GameObject("ScreenOptimizer").AddComponent<ScreenOptimizer>().qualityOverride = options.Quality;

        if (options.Autoplay) new GameObject("AutoPlayer").AddComponent<AutoPlayer>().TourMode = options.Tour;
    }

    /// <summary>
    /// Given to both the camera and the game manager's baseFOV, so the two start out equal.
    /// </summary>
    public const float BaseFieldOfView = 60f;

    /// <summary>Screens, effects, stages and ball looks, registered under their resource paths.</summary>
    public static void RegisterResources(EngineHost host)
    {
        var r = host.Resources;
        // Screens: every row of the screen table.
        foreach (var row in ScreenTable.All) r.RegisterTemplate(Const.UI_PATH + row.Name, row.Build);
        Effects.Register(r);
        GameplayContent.Register(r);
        UiSprites.Register(CoinAmount.SpriteIndex, GameSprites.Coin());
    }

    /// <summary>A warm sun from the upper left behind the camera, a cool sky fill, and a haze that
    /// matches the horizon. The lit shader's highlight shoulder keeps light surfaces from clipping.</summary>
    private static void Light()
    {
        RenderSettings.LightDirection = new Vector3(-0.35f, -1f, 0.45f);
        RenderSettings.LightColor = new Color(1f, 0.96f, 0.88f);
        RenderSettings.LightIntensity = 1f;
        RenderSettings.AmbientColor = new Color(0.56f, 0.6f, 0.72f);
        RenderSettings.AmbientGroundColor = new Color(0.36f, 0.32f, 0.42f);
        // Read from the sky's own horizon colour, so a change there carries over to the haze.
        RenderSettings.FogColor = SkyLooks.Horizon;
        RenderSettings.FogDensity = 0.0032f;
    }
}
