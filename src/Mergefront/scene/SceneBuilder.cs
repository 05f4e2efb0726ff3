using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Navigation;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Scene;

/// <summary>
/// Composes the one game scene from the templates. It runs inside one activation batch, so the
/// execution order of the controllers decides who wakes first: the registry, then the game flow,
/// the catalogue, the level (which builds the battlefield), and then the army, which reads the
/// level's enemy list.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Half size of the walkable battlefield.</summary>
    public const float FieldHalfWidth = 7f, FieldNear = 9f, FieldFar = -12f;

    public static void Build(World world, ContentLibrary lib, TemplateFactory tf, bool withScreens = true)
    {
        ConfigurePhysics();
        world.GetSystem<NavigationSystem>().SetWalkableArea(-FieldHalfWidth, FieldFar, FieldHalfWidth, FieldNear, 0f);

        var s = lib.Settings;

        // camera and light
        var rig = CameraRigBuilder.Build(s);

        var lightObj = new GameObject("Sun");
        var light = lightObj.AddComponent<Light>();
        light.Intensity = 1f;
        lightObj.Transform.Rotation = Quat.Euler(50f, -30f, 0f);

        // ground: one collider for the whole field
        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        var groundCol = ground.AddComponent<BoxCollider>();
        groundCol.Center = new Vector3(0f, -0.5f, -1f);
        groundCol.Size = new Vector3(60f, 1f, 60f);

        // environments, one switched on by the level controller
        var envs = new List<GameObject>();
        foreach (var env in lib.Environments) envs.Add(EnvironmentBuilder.Build(env, tf));

        // controllers
        var game = new GameObject("Game");
        var registry = game.AddComponent<Controller>();
        game.AddComponent<StoreManager>();
        var flow = game.AddComponent<GameController>();
        var catalogue = game.AddComponent<MergeController>();
        catalogue.unitList = tf.Catalogue;
        catalogue.coinIcon = tf.CoinIcon;
        var levels = game.AddComponent<LevelController>();
        levels.levels = tf.Levels;
        levels.envList = envs;
        levels.dataHolder = GameDataHolder.Shared;
        var army = game.AddComponent<PlayerController>();
        army.mainPlayerBaseHealth = s.MainPlayerBaseHealth;
        army.mainPlayerBaseDamage = s.MainPlayerBaseDamage;
        army.mainPlayerBaseShied = s.MainPlayerBaseShield;
        army.healthIncrementDelta = s.HealthIncrementDelta;
        army.damageIncrementDelta = s.DamageIncrementDelta;
        army.shieldIncrementDelta = s.ShieldIncrementDelta;
        army.mainPlayerList = tf.Heroes;
        var input = game.AddComponent<InputController>();
        var pool = game.AddComponent<Puller>();
        tf.FitPool(pool);
        SoundBuilder.Build(game);
        game.AddComponent<AnalyticsService>();
        AdService.AddTo(game, s.Ads);

        registry.gameController = flow;
        registry.cameraController = rig;
        registry.levelController = levels;
        registry.mergeController = catalogue;
        registry.playerController = army;
        registry.inputController = input;
        registry.pullerController = pool;

        var holder = new GameObject("PlayerHolder");
        army.playerHolder = holder.Transform;
        var spawn = new GameObject("MainPlayerSpawnPos");
        spawn.Transform.Position = s.HeroSpawn;
        spawn.Transform.Rotation = Quaternion.Identity; // the hero faces along its negative forward axis: the enemy
        army.mainPlayerSpawnPos = spawn;

        // the start-up army: placed on its cells, switched off until a first start switches it on
        foreach (var p in s.DefaultArmy)
        {
            var template = catalogue.GetTemplate(p.UnitId, p.Generation)!;
            var group = CloneSwitchedOff(template, holder.Transform);
            group.Transform.Position = s.PlayerCell(p.Cell);
            army.defaultMainPlayerList.Add(group.GetComponent<UnitDataHandler>()!);
        }

        // pages: a headless battle of its own needs none, and none may change how it is fought
        var ui = withScreens ? ScreensBuilder.Build(tf, flow) : new GameObject("UI");
        if (withScreens) OfferScreens.Build(ui.Transform, s.Social, tf.CoinIcon);
        // the hero's stick: presses on the lower part of the screen take it, the base appears under the finger
        var joystickCanvas = UiFactory.CreateCanvas("JoystickCanvas", CanvasRenderMode.ScreenSpace, -10);
        joystickCanvas.Transform.SetParent(ui.Transform, false);
        var stickArea = UiFactory.CreateRect("JoystickArea", joystickCanvas.Transform);
        stickArea.Set(Vector2.Zero, new Vector2(1f, 0.45f), Vector2.Zero, Vector2.Zero);
        var stick = stickArea.GameObject.AddComponent<Joystick>();
        var stickBase = UiFactory.Create<Image>("Background", stickArea.Transform);
        stickBase.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(170f, 170f));
        stickBase.CornerRadius = 85f;
        stickBase.Color = new Color(1f, 1f, 1f, 0.25f);
        var stickKnob = UiFactory.Create<Image>("Handle", stickBase.Transform);
        stickKnob.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76f, 76f));
        stickKnob.CornerRadius = 38f;
        stickKnob.Color = new Color(1f, 1f, 1f, 0.7f);
        stick.Background = stickBase.GetComponent<RectTransform>();
        stick.Handle = stickKnob.GetComponent<RectTransform>();
        stick.HandleRange = 70f;
        // the hero's own threshold is the dead zone: the widget passes every tilt on
        stick.DeadZone = 0f;
        stickBase.GameObject.SetActive(false);
        joystickCanvas.GameObject.SetActive(false);
        input.joystickCanvas = joystickCanvas.GameObject;
        input.joystick = stick;
    }

    /// <summary>A clone that starts switched off (nothing in it wakes until it is switched on).</summary>
    public static GameObject CloneSwitchedOff(GameObject template, Transform? parent)
    {
        bool was = template.ActiveSelf;
        template.SetActive(false);
        try { return EngineObject.Instantiate(template, parent); }
        finally { template.SetActive(was); }
    }

    private static void ConfigurePhysics()
    {
        Physics.SetLayerName(GameLayers.Ground, "Ground");
        Physics.SetLayerName(GameLayers.BulletStop, "BulletStop");
        Physics.SetLayerName(GameLayers.Player, "Player");
        Physics.SetLayerName(GameLayers.Enemy, "Enemy");
        Physics.SetLayerName(GameLayers.Grid, "Grid");
        Physics.SetLayerName(GameLayers.DroppedWeapon, "DroppedWeapon");
        Physics.SetLayerName(GameLayers.PoolWaiting, "PoolWaiting");
        // fighters of one side walk through each other; the crowd keeps apart by avoidance
        Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.Player, true);
        Physics.IgnoreLayerCollision(GameLayers.Enemy, GameLayers.Enemy, true);
        Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.Enemy, true);
        Physics.IgnoreLayerCollision(GameLayers.Grid, GameLayers.Player, true);
        Physics.IgnoreLayerCollision(GameLayers.Grid, GameLayers.Enemy, true);
        Physics.IgnoreLayerCollision(GameLayers.PoolWaiting, GameLayers.Player, true);
        Physics.IgnoreLayerCollision(GameLayers.PoolWaiting, GameLayers.Enemy, true);
        // a weapon dropped at death lies where it fell, and the living walk through it: shoved about
        // by every fighter that passed, the dropped weapons of a long battle never came to rest, and
        // testing them against the crowd came to over half of a step a minute into the battle
        Physics.IgnoreLayerCollision(GameLayers.DroppedWeapon, GameLayers.Player, true);
        Physics.IgnoreLayerCollision(GameLayers.DroppedWeapon, GameLayers.Enemy, true);
        // and each lies on the ground alone: where the fallen piled up, their weapons touching one
        // another joined into one heap in the physics, and each weapon that landed on it woke the
        // whole heap and grew its records in the middle of a step
        Physics.IgnoreLayerCollision(GameLayers.DroppedWeapon, GameLayers.DroppedWeapon, true);
        // a shot reacts only to a fighter of the side it hurts, the ground and the layer that stops
        // it; every other pair (its own side, other shots) would only cost a touch test, and a
        // volley of a crowd of shotgunners leaves hundreds of them amid the crowd that fired it
        Physics.SetLayerName(GameLayers.PlayerShot, "PlayerShot");
        Physics.SetLayerName(GameLayers.EnemyShot, "EnemyShot");
        ShotMeetsOnly(GameLayers.PlayerShot, GameLayers.Enemy);
        ShotMeetsOnly(GameLayers.EnemyShot, GameLayers.Player);
    }

    private static void ShotMeetsOnly(int shot, int target)
    {
        for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++)
            Physics.IgnoreLayerCollision(shot, layer, layer != target && layer != GameLayers.Ground && layer != GameLayers.BulletStop);
    }
}
