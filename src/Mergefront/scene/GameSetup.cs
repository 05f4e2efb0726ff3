using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Scene;

/// <summary>Plugs the game into a world: content loaded once per run, templates built once per world.</summary>
public static class GameSetup
{
    private static readonly Dictionary<string, ContentLibrary> loaded = new();

    /// <summary>The content of <paramref name="folder"/> (content/ beside the game by default), read once per run.</summary>
    public static ContentLibrary LoadContent(string? folder = null)
    {
        folder = Path.GetFullPath(folder ?? ContentLoader.DefaultFolder);
        lock (loaded)
        {
            if (!loaded.TryGetValue(folder, out var lib))
            {
                lib = ContentLoader.Load(folder);
                loaded[folder] = lib;
            }
            return lib;
        }
    }

    /// <summary>Builds the templates in <paramref name="world"/> and makes the game scene its scene 0.</summary>
    public static TemplateFactory Install(World world, ContentLibrary lib)
    {
        world.MakeCurrent();
        var templates = new TemplateFactory(lib);
        world.SetSceneBuilder(w => SceneBuilder.Build(w, lib, templates));
        return templates;
    }

    /// <summary>
    /// On a worker, from now: how every component of the engine and the game is cloned. The
    /// start's first clones (the cells, the army, the hero, the pages) then find it ready.
    /// </summary>
    public static Task PrepareClones() => Task.Run(() =>
    {
        EngineObject.PrepareClones(typeof(EngineObject).Assembly);
        EngineObject.PrepareClones(typeof(GameSetup).Assembly);
    });

    /// <summary>
    /// On a worker, from now: the physics' first contacts, so the first battle's falling weapons
    /// and parts do not stall its step. It must be done before any world steps its physics.
    /// </summary>
    public static Task WarmUpPhysics() => Task.Run(PhysicsWorld.WarmUp);

    /// <summary>Back to the process-wide state of a fresh run (the registry and every shared instance).</summary>
    public static void ResetStatics()
    {
        GlobalData.ResetAll();
        Controller.self = null;
        StoreManager.instance = null;
        StoreManager.ClearListeners();
        LevelController.ClearListeners();
        LevelController.rewardCounter = 0;
        UI.Instance = null;
        UIButton.Instance = null;
        PopUp.Instance = null;
        Navigation.ResetStatics();
        UIMessage.Instance = null;
        UIGameInfo.Instance = null;
        UIMenu.Instance = null;
        UIGamePlay.Instance = null;
        UIGameOver.Instance = null;
        UIPurchase.Instance = null;
        PurchaseManager.Instance = null;
        PurchaseManager.ClearListeners();
        UIGamePlayCurrency.Instance = null;
        UIPurchasePageCurrency.Instance = null;
        SoundManager.Instance = null;
        SoundManager.isSound = true;
        AnalyticsService.ResetAll();
        AdService.Instance = null;
        OfferScreens.ResetStatics();
        LocalRewardedVideos.ModeOverride = null;
        GameDataHolder.Shared.newUnlockedUnitList.Clear();
    }
}
