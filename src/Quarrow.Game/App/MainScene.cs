using Quarrow.Engine;
using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.UI.Screens.Editor;
using Quarrow.Game.UI.Screens.Game;

namespace Quarrow.Game.App;

/// <summary>
/// Builds the main scene: the main screen and the game screen side by side, the popups above them, the
/// toast stack and the input-blocking overlay on top, and the registry that ties them together.
/// </summary>
public static class MainScene
{
    public const string NodeName = "MainScene";

    /// <summary>
    /// The main scene of the run on <paramref name="loop"/>; its registry registers itself there. What it shows at
    /// once comes from the run. It is drawn in the player's skin, or in <paramref name="skinIndex"/> when a launch
    /// asked for one.
    /// </summary>
    public static Node Build(EngineLoop loop, int? skinIndex = null)
    {
        var camera = loop.Camera;
        var run = loop.Services;
        var skin = run.Get<UISkin>();
        var services = run.TryGet<ApplicationManager>()?.Services;
        if ((skinIndex ?? services?.Player.SelectedSkinIndex) is { } look)
        {
            skin.Apply(look);
        }

        // The scene is built before it joins the run's scene: its parts find the run's services through its root.
        var root = new Node(NodeName);
        root.Provide(skin);
        root.Provide(loop.Services.Get<Localization>());
        root.Provide(loop.Services.Get<PopupStack>());
        root.Provide(loop.Services.Get<ToastStack>());
        if (run.TryGet<Services.IWindowMode>() is { } window)
        {
            root.Provide(window);
        }
        var mainFrame = root.AddChild(new Node("MainScreenRectFrame"));
        var mainCanvas = mainFrame.AddChild(new Node("MainCanvas"));
        var stageSelect = mainFrame.AddChild(new Node("StageSelectCanvas"));
        var myGold = mainFrame.AddChild(new Node("MyGoldCanvas"));
        var mainMenu = UIMainMenuPanel.Create(mainCanvas, stageSelect, myGold, camera, run);

        var gameFrame = root.AddChild(new Node("GameScreenRectFrame") { Active = false });
        var editorFrame = root.AddChild(new Node("EditorScreenRectFrame"));
        var files = run.TryGet<StageFiles>() ?? run.Register(new StageFiles(run, () => PackPath(run)));
        var editor = StageEditorScreen.Create(editorFrame, run, files);
        var popupRoot = root.AddChild(new Node("PopupRoot"));
        var exit = UIExitPanel.Create(popupRoot);
        var pause = UIGamePausePopupPanel.Create(popupRoot);
        var gameMain = UIGameMainPanel.Create(gameFrame, popupRoot, pause);
        gameMain.LeaveToMainAction = () =>
        {
            run.Get<SceneStateManager>().SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });

            // A test play goes back to the editor it came from.
            editor.ReturnFromTestPlay();
        };
        var terms = UITermsPanel.Create(popupRoot);
        var settings = UISettingPanel.Create(popupRoot, services);
        var replays = UIReplayListPanel.Create(popupRoot);
        var daily = UIDailyRewardPanel.Create(popupRoot);
        var shop = UIShopPopupPanel.Create(popupRoot);
        var sequential = UISequentialRewardPanel.Create(popupRoot);
        var parade = UIParadeRewardPanel.Create(popupRoot, run.TryGet<Data.DataManager>());
        WireEconomy(run, mainMenu, gameMain, shop, sequential, parade);

        // A pack dropped onto the window while the stage list shows appears in its "My stages" at once.
        files.Changed += () =>
        {
            if (mainFrame.ActiveInHierarchy)
            {
                mainMenu.ReloadList();
            }
        };

        var toastRoot = root.AddChild(new Node("UICommonNotificationRoot") { LocalPosition = new Vector2(0f, -2.2f) });
        var toastPool = new ObjectPool<Node>(() => WithLayer(UICommonNotification.Create(), UIStyle.ToastLayer), name: "UICommonNotificationPool");
        root.AddChild(toastPool.Root);
        toastPool.Prewarm(UICommonNotification.PoolCapacity);

        var prevent = root.AddChild(new Node("PreventEmptyTrans") { Active = false });
        prevent.AddBehaviour(new HitArea(new Vector2(20f, 30f)));
        prevent.AddChild(new NineSliceNode("Shade", "shape/roundrect") { Size = new Vector2(20f, 30f), Color = Color32.Transparent });

        UIStyle.SetSortingLayer(gameMain.Node, UIStyle.HudLayer);
        UIStyle.SetSortingLayer(popupRoot, UIStyle.PopupLayer);
        UIStyle.SetSortingLayer(toastRoot, UIStyle.ToastLayer);
        UIStyle.SetSortingLayer(prevent, UIStyle.BlockerLayer);
        root.AddBehaviour(new SceneInstanceManager
        {
            Run = run,
            PopupRootRTTrans = popupRoot,
            PreventEmptyTrans = prevent,
            MainScreenRectFrame = mainFrame,
            GameScreenRectFrame = gameFrame,
            MainCanvas = mainCanvas,
            StageSelectCanvas = stageSelect,
            MyGoldCanvas = myGold,
            MainMenuPanel = mainMenu,
            ExitPanel = exit,
            TermsPanel = terms,
            SettingPanel = settings,
            ReplayListPanel = replays,
            RatingPanel = gameMain.Popups.Rating,
            DailyRewardPanel = daily,
            ShopPanel = shop,
            SequentialRewardPanel = sequential,
            ParadeRewardPanel = parade,
            GameMainPanel = gameMain,
            GamePausePanel = pause,
            UICommonNotificationPool = toastPool,
            UICommonNotificationRoot = toastRoot,
            MainCamera = camera,
        });
        return root;
    }

    /// <summary>The main screen's and the game screen's ways into the shop and the two gift ladders.</summary>
    private static void WireEconomy(ServiceRegistry run, UIMainMenuPanel mainMenu, UIGameMainPanel gameMain, UIShopPopupPanel shop, UITimedGiftPanel sequential, UITimedGiftPanel parade)
    {
        static void Show(UITimedGiftPanel panel)
        {
            if (!panel.IsInStack)
            {
                panel.Activate();
                panel.Open();
            }
        }

        mainMenu.OpenShop = gold => shop.Open(gold ? UIShopPopupPanel.TabType.Gold : UIShopPopupPanel.TabType.Ball);
        mainMenu.OpenGiftPanel = isSequential => Show(isSequential ? sequential : parade);
        // The main screen's rewards fly with the game screen's pooled icons (the effects sit above the popups).
        mainMenu.LaunchRewardIcon = (info, arrive) =>
        {
            // Currencies fly as their coin or star, items as their own picture.
            var sprite = info.InventoryItem switch
            {
                { ItemType: Quarrow.Game.Player.UnifiedInventoryItemType.Currency } => info.SubType == 1 ? GameSprites.Star : GameSprites.Coin,
                { ItemType: Quarrow.Game.Player.UnifiedInventoryItemType.GameItem, ID: { } id } => RewardFlow.ItemIcon(id),
                _ => null,
            };
            if (sprite is null)
            {
                arrive?.Invoke();
                return;
            }

            gameMain.Popups.Effects.Fly(new Vector2(info.FromPos.X, info.FromPos.Y), new Vector2(info.TargetPos.X, info.TargetPos.Y), sprite, arrive);
        };
        mainMenu.ShowRewardNote = (text, at) => gameMain.Popups.Effects.Note(text, at);
        mainMenu.OpenRewardGetPanel = gold =>
        {
            var reward = gameMain.Popups.RewardGet;
            if (reward.IsOpen || gameMain.Node.TryResolve<UserData>() is not { } user || run.TryGet<ApplicationManager>() is not { } app
                || SceneInstanceManager.Of(run)?.MainMenuPanel is not { } menu)
            {
                return;
            }

            menu.OverayGoldBtn(true);
            reward.OpenReward(gold, app.Services.GameData.StarRewardRequireCount, new UserDataWallet(user), menu.OnStarRewardGranted);
        };
        gameMain.OpenShopAction = tab => shop.Open((UIShopPopupPanel.TabType)tab);
        gameMain.Popups.Failure.OpenGiftAction = gift => Show(gift == "parade" ? parade : sequential);
    }

    /// <summary>The player's stage pack, in the folder of the player's saves.</summary>
    private static string? PackPath(ServiceRegistry run) => run.TryGet<PlayerSaves>()?.DataPath(StagePackFile.FileName);

    private static Node WithLayer(Node node, int layer)
    {
        UIStyle.SetSortingLayer(node, layer);
        return node;
    }
}
