using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Input;
using VMCore.UI;
using VMGameplay;
using VMGameSettings;
using VMGameCore;

/// <summary>Registers the game's scenes and loads the game scene, which holds the managers, cameras and pot.</summary>
public static class SpinformGame
{
    public const string GAME_SCENE = "Game";
    public const int LOOPED_LEVEL_BUFFER = 5;

    private static readonly string[] FOUR_STAGES = [StageScenes.MOULD, StageScenes.STAMP, StageScenes.BAKE, StageScenes.PAINT];
    private static readonly string[] THREE_STAGES = [StageScenes.MOULD, StageScenes.BAKE, StageScenes.PAINT];

    /// <summary>The whole game: the SDK comes up first (save data, settings, audio, ...), then the game scene loads.</summary>
    public static void Launch()
    {
        // The customers' pictures and reference maps are made on workers while the SDK starts.
        var customers = Task.Run(Customers);
        BootSdk();
        Start(customers);
    }

    /// <summary>Builds the start-up object with the game's interfaces and wakes it, which runs the SDK's start-up.</summary>
    public static Bootstrap BootSdk()
    {
        var go = new GameObject("Bootstrap");
        go.SetActive(false);
        var bootstrap = go.AddComponent<Bootstrap>();
        bootstrap.m_saveDataInterface = go.AddComponent<ProjectSaveDataInterface>();
        bootstrap.m_inputInterface = go.AddComponent<CoreInputInterface>();
        bootstrap.m_gameSettingsInterface = go.AddComponent<GameSettingsInterface>();
        var gameCore = go.AddComponent<GameCoreInterface>();
        gameCore.m_loadingScreen = LoadingScreen.TEMPLATE;
        bootstrap.m_gameCoreInterface = gameCore;
        var server = go.AddComponent<GameServerInterface>();
        server.m_forceUpgradePopUp = GameScreens.ForceUpgradePopUp;
        bootstrap.m_serverInterface = server;
        var sdkCanvas = Canvas.Create("SdkCanvas", 100);
        GameObject.DontDestroyOnLoad(sdkCanvas.GameObject);
        var coreUi = go.AddComponent<CoreUIInterface>();
        coreUi.m_canvas = sdkCanvas.GameObject;
        bootstrap.m_coreUIInterface = coreUi;
        GameScreens.ConfigureCoreUI(coreUi, bootstrap.m_inputInterface);
        bootstrap.m_ratingInterface = GameScreens.CreateRatingInterface(go);
        bootstrap.m_audioInterface = GameAudio.CreateInterface(go);
        go.SetActive(true);
        return bootstrap;
    }

    /// <summary>
    /// Registers the game's scenes and loads the game scene; the SDK services must exist already. The customers are
    /// taken from <paramref name="customers"/> when they are being made already, otherwise made here.
    /// </summary>
    public static void Start(Task<CustomerData[]>? customers = null)
    {
        var scenes = Engine.Current!.Scenes;
        StageScenes.Register(scenes);
        GameScreens.RegisterTemplates();
        scenes.Register(GAME_SCENE, _ => BuildGameScene(LevelList(), customers?.GetAwaiter().GetResult() ?? Customers()));
        scenes.LoadAdditive(GAME_SCENE);
    }

    /// <summary>The levels: mostly all four stages, some without the stamp stage; the bake stage always precedes the paint stage.</summary>
    public static MultiSceneListData LevelList()
    {
        string[][] levels =
        [
            FOUR_STAGES, FOUR_STAGES, THREE_STAGES, FOUR_STAGES, FOUR_STAGES, THREE_STAGES,
            FOUR_STAGES, FOUR_STAGES, FOUR_STAGES, THREE_STAGES, FOUR_STAGES, FOUR_STAGES,
        ];
        return new MultiSceneListData
        {
            levels = levels.Select((stages, i) => new MultiSceneListData.SceneData
            {
                clientId = "level_" + i,
                scenes = stages.Select(s => new SceneReference(s)).ToArray(),
            }).ToArray(),
        };
    }

    /// <summary>The customers with their orders, built from the pot designs.</summary>
    public static CustomerData[] Customers() => CustomerRecords.All();

    /// <summary>Builds the game scene's objects; the managers wake, and the game manager starts the first stage, once it is built.</summary>
    internal static void BuildGameScene(MultiSceneListData levels, CustomerData[] customers)
    {
        EventSystem.Ensure();
        var canvas = Canvas.Create("GameCanvas", 0);
        GameScreens.BuildSceneObjects(canvas);

        var rig = new GameObject("CameraRig");
        rig.AddComponent<CameraRig>();
        var views = new GameObject("VirtualCameras");
        var cameras = new VirtualCamera?[8];
        foreach (var (type, position, target) in CameraViews())
        {
            var go = new GameObject(type.ToString(), views.Transform);
            go.Transform.Position = position;
            go.Transform.Rotation = SceneRoot.LookRotation(target - position);
            var cam = go.AddComponent<VirtualCamera>();
            cam.Priority = CameraManager.PRIORITY_DISABLED;
            cameras[(int)type] = cam;
            if (type is >= CameraManager.CameraType.BAKE_SMALL and <= CameraManager.CameraType.BAKE_LARGE)
                KilnScene.Frame(go.AddComponent<FramedView>());
        }
        var depthCameras = new GameObject("DepthCameras");
        var outlineCamera = new GameObject("OutlineCamera");
        outlineCamera.SetActive(false);

        var managers = new GameObject("Managers");
        new GameObject("GameProgressManager", managers.Transform).AddComponent<GameProgressManager>();
        var orderObject = new GameObject("LevelOrderManager", managers.Transform);
        var levelData = orderObject.AddComponent<LevelDataLocal>();
        levelData.MultiList = levels;
        levelData.LoopedLevelBufferSetting = LOOPED_LEVEL_BUFFER;
        orderObject.AddComponent<LevelOrderManager>().Order = LevelOrderManager.OrderType.LEVELS_WITH_STAGES;
        new GameObject("SceneHandler", managers.Transform).AddComponent<SceneHandler>();
        new GameObject("LevelManager", managers.Transform).AddComponent<LevelManager>();
        new GameObject("ScreenManager", managers.Transform).AddComponent<VMUserInterface.ScreenManager>();
        var cameraManager = new GameObject("CameraManager", managers.Transform).AddComponent<CameraManager>();
        cameraManager.VirtualCameras = cameras;
        cameraManager.DepthCameras = depthCameras;
        cameraManager.OutlineCamera = outlineCamera;
        new GameObject("PotPhotographer", managers.Transform).AddComponent<PotPhotographer>();
        new GameObject("KeyboardControls", managers.Transform).AddComponent<KeyboardControls>();
        new GameObject("Soundscape", managers.Transform).AddComponent<Soundscape>();
        new GameObject("StudioEffects", managers.Transform).AddComponent<StudioEffects>();
        new GameObject("Analytics", managers.Transform).AddComponent<Analytics>();
        var customerManager = new GameObject("CustomerManager", managers.Transform).AddComponent<CustomerManager>();
        customerManager.CustomerDataList = customers;
        customerManager.m_generateOrders = true;
        PotteryScene.Configure(customerManager, depthCameras, outlineCamera);
        StudioRoom.Build();
        // Last, so that every manager it calls in its Init is already configured.
        var game = new GameObject("GameManager", managers.Transform).AddComponent<GameManager>();
        game.RootCanvas = canvas;
    }

    // The working views frame the clay with the hand on its right; larger pots are seen from further away.
    private static IEnumerable<(CameraManager.CameraType, Vector3, Vector3)> CameraViews()
    {
        yield return (CameraManager.CameraType.START, new Vector3(-0.4f, 2f, -23f), new Vector3(-0.6f, -1f, 0f));
        yield return (CameraManager.CameraType.END, new Vector3(-1.7f, 3f, -28f), new Vector3(-1.7f, -6.8f, 0f));
        for (var i = 0; i < PotteryScene.GAMEPLAY_VIEWS.Length; i++)
            yield return (CameraManager.CameraType.GAMEPLAY_SMALL + i, PotteryScene.GAMEPLAY_VIEWS[i].Position, PotteryScene.GAMEPLAY_VIEWS[i].Target);
        // The kiln views are framed on the whole kiln as the window changes shape (see KilnScene.Frame).
        for (var i = 0; i < PotDesigns.CLAY_HEIGHTS.Length; i++)
            yield return (CameraManager.CameraType.BAKE_SMALL + i, KilnScene.FRAME_TARGET - 20f * KilnScene.FRAME_DIRECTION, KilnScene.FRAME_TARGET);
    }
}
