using System.Numerics;
using Quorvel.Ball;
using Quorvel.Cosmetics;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>
/// The game scene: the tower (top at 30 on level 1, so nine barriers), the finish disc at its foot, the
/// ball over the ring, the cameras of both views and the in-game panels, in the order their creation
/// needs (the pool and the countdown before the level, which builds the first level when it is made).
/// </summary>
public static class GameScene
{
    /// <summary>Gravity of the scene: with it a bounce rises about one platform spacing (3 units).</summary>
    public static readonly Vector3 Gravity = new(0, -7f, 0);

    /// <summary>With a 0.02 s step and mass 1 the bounce starts at bumpForce × 0.0004 = 6.5 units/s.</summary>
    public const float BumpForce = 16250f;

    public const float BallRadius = 0.25f;

    /// <summary>Degrees of turn per window width of drag: a full-width drag turns the tower half a turn.</summary>
    public const float DragSpeed = 180f;

    public static void Build(World world, GameOptions options)
    {
        world.Physics.Gravity = Gravity;
        var assets = world.Services.Assets;

        var sound = world.CreateObject("BumpSound");
        sound.AddComponent<AudioSource>().Clip = GameSounds.Bump;
        sound.AddComponent<SoundBumpEffectController>();

        var pool = world.CreateObject("ObjectPool");
        pool.AddComponent<ObjectPoolBehavior>();

        HudWidgets.BuildCountdown(world);

        var tower = world.CreateObject("Tower");
        tower.Tag = "sp";
        tower.Transform.Position = new Vector3(0, 15, 0);
        tower.Transform.LocalScale = new Vector3(1, 15, 1);
        var towerLook = tower.AddComponent<MeshRenderer>();
        towerLook.Shape = new CylinderShape(GameTemplates.RingInner, 2f);
        towerLook.Material = assets.Get<Material>(GameLook.Tower);
        tower.AddComponent<SupportObjectRotateController>();

        var finish = world.CreateObject("Finish");
        finish.Transform.Position = Vector3.Zero;
        var finishLook = finish.AddComponent<MeshRenderer>();
        finishLook.Shape = new RingSectorsShape(GameTemplates.RingInner, GameTemplates.RingOuter, GameTemplates.SlabThickness, new[] { new AngleSpan(0, 360) });
        finishLook.Material = assets.Get<Material>(GameLook.Finish);
        var finishDisc = finish.AddComponent<AnnulusSectorCollider>();
        finishDisc.InnerRadius = GameTemplates.RingInner;
        finishDisc.OuterRadius = GameTemplates.RingOuter;
        finishDisc.Thickness = GameTemplates.SlabThickness;
        finishDisc.StartAngle = 0;
        finishDisc.Sweep = 360;
        finish.AddComponent<FinishController>();
        BuildGround(world, assets);

        BuildBackground(world);

        var gameOver = GamePanels.BuildGameOver(world, out var gameOverController);

        var ball = BuildBall(world, gameOver);
        gameOverController.playerGO = ball;

        var (sideCamera, aboveCamera) = BuildCameras(world, ball);

        LivesStatusWidgets.BuildHud(world);

        var input = world.CreateObject("TowerInput");
        var drag = input.AddComponent<InputController_upd>();
        drag.speed = DragSpeed;
        drag.gameObj = tower;
        var dragHint = HintWidgets.BuildDragHint(world, tower.GetComponent<SupportObjectRotateController>()!);

        // The score of each level, which the HUD, the combo popup and the result card show.
        var score = world.CreateObject("Score").AddComponent<ScoreCounter>();
        score.ball = ball;

        // Before the level controller, which raises its first level before its own first frame.
        HudWidgets.BuildGameHud(world, ball, finish, GameTemplates.SlabThickness / 2 + BallRadius);

        var level = world.CreateObject("LevelController");
        var controller = level.AddComponent<LevelController>();
        controller.mainSupporElement = tower;
        controller.playerGO = ball;
        controller.mainCamera = sideCamera;
        controller.levelElement = GameTemplates.Barriers(assets, GameTemplates.Cards());
        if (options.Barriers is { } chosen)
            controller.levelElement.RemoveAll(t => !chosen.Contains(t.Name));

        // After the level and its first barriers, so that it paints them once they wear their types' looks.
        world.CreateObject("LevelPalette").AddComponent<LevelPaletteController>().tower = towerLook;

        var switcher = world.CreateObject("CameraSwitch").AddComponent<CameraSwitchController>();
        switcher.cameraNorm = sideCamera;
        switcher.cameraAbove = aboveCamera;

        // Esc goes to the pause menu here, not back to the start menu.
        var pause = GamePanels.BuildPause(world, switcher, gameOver);
        var shop = CosmeticWindows.BuildShopWindow(world);
        pause.shopWindow = shop;
        // A skin chosen during play goes on the ball at once.
        shop.Refreshed += ball.GetComponent<PlayerSkinInjecter>()!.FollowCurrentSkin;

        // The built-in player stays across scene loads: it is made with the first game scene.
        if (options.Autoplay && world.Shared.Get<AutoPlayer>() is null)
        {
            var player = world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.ballRadius = BallRadius;
            player.inputSpeed = DragSpeed;
            player.skill = options.AutoplaySkill;
        }

        var holdCue = GamePanels.BuildHoldCue(world);
        ball.GetComponent<BallHold>()!.cue = holdCue;
        // The put-back ball's cue says the same and more, and the game-over panel leaves nothing to turn:
        // the drag hint makes room for both.
        dragHint.givesWayTo = [holdCue, gameOver];
        ball.GetComponent<BallEffects>()!.hitFeedback = FeedbackObjects.BuildHitFlash(world);
        FeedbackObjects.BuildSplatMarks(world);
        FeedbackObjects.BuildBallShadow(world, ball, BallRadius);
        var celebration = FeedbackObjects.BuildFinishBanner(world);
        celebration.resultCard = GamePanels.BuildResultCard(world);
        finish.GetComponent<FinishController>()!.celebration = celebration;
        FeedbackObjects.BuildComboPopup(world);
        world.CreateObject("Music").AddComponent<GameMusic>();
    }

    private static SceneObject BuildBall(World world, SceneObject gameOver)
    {
        var ball = world.CreateObject("Ball");
        // Over the ring, between the tower and the rim; the level lifts it 10 more, to 11 above the top.
        ball.Transform.Position = new Vector3(0, 31, GameTemplates.BallRadiusFromAxis);
        var look = ball.AddComponent<MeshRenderer>();
        look.Shape = new SphereShape(BallRadius);
        look.Material = world.Services.Assets.Get<Material>(GameLook.Ball);
        look.Interpolate = true;
        ball.AddComponent<PlayerSkinInjecter>().plainLook = look;
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 1f;
        // The ball only ever falls and bounces on its line beside the tower; the tower turns under it.
        // Edges and end caps of the platforms must not push it sideways off the rings.
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        var player = ball.AddComponent<PlayerFallController>();
        player.rigBody = body;
        player.panelGameOver = gameOver;
        player.bumpForce = BumpForce;
        ball.AddComponent<BallHold>().body = body;
        var effects = ball.AddComponent<BallEffects>();
        effects.skin = ball.GetComponent<PlayerSkinInjecter>();
        effects.bounceBurst = GameTemplates.HitEffect();
        effects.enemyShards = GameTemplates.EnemyShards();
        effects.cardPop = GameTemplates.CardPop();
        var trail = ball.AddComponent<BallTrail>();
        trail.body = body;
        trail.effects = effects;
        trail.ballRadius = BallRadius;
        return ball;
    }

    /// <summary>
    /// What the finish stands on, so the foot of the tower does not float in the sky: a wide low
    /// pedestal under the finish disc and a soft light pooled round it.
    /// </summary>
    private static void BuildGround(World world, IAssets assets)
    {
        var pedestal = world.CreateObject("FinishPedestal");
        pedestal.Transform.Position = new Vector3(0, -0.55f, 0);
        var look = pedestal.AddComponent<MeshRenderer>();
        look.Shape = new CylinderShape(GameTemplates.RingOuter + 0.5f, 0.8f);
        look.Material = assets.Get<Material>(GameLook.FinishBase);
        var glow = world.CreateObject("FinishGlow");
        glow.Transform.Position = new Vector3(0, -0.94f, 0);
        var disc = glow.AddComponent<DiscRenderer>();
        disc.Radius = 9f;
        disc.Color = new Color(1f, 1f, 0.92f, 0.55f);
        disc.Softness = 0.85f;
    }

    /// <summary>The backdrop behind the tower: the active skybox, its look changing with the level.</summary>
    private static void BuildBackground(World world)
    {
        var catalog = CosmeticsCatalogs.Skyboxes(world.Services.Assets);
        var background = world.CreateObject("Background");
        background.AddComponent<SkyRenderer>();
        background.AddComponent<BackGroundController>().skyboxContainer = catalog;
        background.AddComponent<SkyboxController>().skyboxContainer = catalog;
    }

    /// <summary>
    /// The two views. Each is a rig that its controller keeps 0.5 (side) or 3 (above) over the ball,
    /// with the camera itself fixed on the rig higher up and back, looking down at the ball: from
    /// there the player sees the ball in the upper third, the platform under it from well above its
    /// edge, and the next platforms below, also while the ball waits 11 units over the tower's top
    /// during the countdown.
    /// </summary>
    private static (SceneObject Side, SceneObject Above) BuildCameras(World world, SceneObject ball)
    {
        var side = CameraRig(world, "CameraSide", ball, z: 11f, lift: 5f, pitch: 41f, fieldOfView: 70f);
        var above = CameraRig(world, "CameraAbove", ball, z: 6.5f, lift: 7.5f, pitch: 71f, fieldOfView: 46f);
        return (side, above);
    }

    /// <summary>A rig at <paramref name="z"/> and its camera <paramref name="lift"/> above it, turned <paramref name="pitch"/> degrees down.</summary>
    private static SceneObject CameraRig(World world, string name, SceneObject ball, float z, float lift, float pitch, float fieldOfView)
    {
        var rig = world.CreateObject(name);
        rig.Transform.Position = new Vector3(0, ball.Transform.Position.Y, z);
        rig.AddComponent<CameraController>().playerGO = ball;
        var eye = world.CreateObject(name + "View", rig);
        eye.Transform.LocalPosition = new Vector3(0, lift, 0);
        var view = eye.AddComponent<Camera>();
        view.FieldOfView = fieldOfView;
        var down = pitch * MathF.PI / 180f;
        view.LookOffset = new Vector3(0, -MathF.Sin(down), -MathF.Cos(down)) * 10f;
        return rig;
    }
}
