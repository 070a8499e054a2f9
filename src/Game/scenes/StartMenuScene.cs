using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>The scene the game starts in: the persistent components, a still tower to look at, and the play button.</summary>
public static class StartMenuScene
{
    public static void Build(World world)
    {
        PersistentObjects.Build(world);
        var assets = world.Services.Assets;

        BuildBackdrop(world, assets);
        LivesStatusWidgets.BuildMenuChip(world);

        var menu = world.CreateObject("StartMenu");
        var controller = menu.AddComponent<StartSceneController>();
        menu.AddComponent<BackKeyHandler>();

        var best = world.CreateObject("BestLevelText").AddComponent<TextWidget>();
        best.Place(new Vector2(0, 0.05f), new Vector2(1, 0.13f));
        best.FontSize = 56;
        menu.AddComponent<MaxLevelController>().maxLevelTxt = best;
        HudWidgets.BuildBankedPoints(world);

        var message = world.CreateObject("MessageText").AddComponent<TextWidget>();
        message.Place(new Vector2(0, 0.66f), new Vector2(1, 0.72f));
        message.FontSize = 30;
        controller.msgText = message;

        var play = world.CreateObject("PlayButton");
        var button = play.AddComponent<ButtonWidget>();
        button.PlaceAt(new Vector2(0.5f, 0.84f), new Vector2(200, 140));
        button.CornerRadius = 36;
        button.Color = Color.FromBytes(70, 196, 96);
        button.AddClickHandler(controller.LoadGameScene);
        var icon = world.CreateObject("PlayIcon", play).AddComponent<ImageWidget>();
        icon.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(96, 96));
        icon.Picture = GamePictures.PlayIcon;

        var outOfLives = world.CreateObject("OutOfLivesMenu");
        outOfLives.AddComponent<PanelWidget>().PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(440, 360));
        outOfLives.SetActive(false);
        controller.getLifesMenu = outOfLives;
    }

    /// <summary>A short tower with a few rings and the ball on top, seen from the front.</summary>
    private static void BuildBackdrop(World world, IAssets assets)
    {
        var camera = world.CreateObject("MenuCamera");
        camera.Transform.Position = new Vector3(0, 9.5f, 11f);
        var view = camera.AddComponent<Camera>();
        view.LookOffset = new Vector3(0, -3.5f, -11f);

        var tower = world.CreateObject("MenuTower");
        tower.Transform.Position = new Vector3(0, 4, 0);
        tower.Transform.LocalScale = new Vector3(1, 4, 1);
        var towerLook = tower.AddComponent<MeshRenderer>();
        towerLook.Shape = new CylinderShape(GameTemplates.RingInner, 2f);
        towerLook.Material = assets.Get<Material>(GameLook.Tower);

        var rings = new (float Height, string Material, AngleSpan[] Spans)[]
        {
            (7f, GameLook.PlatformCalm, new[] { new AngleSpan(200, 300) }),
            (4f, GameLook.PlatformEnemy, new[] { new AngleSpan(140, 110) }),
            (1f, GameLook.PlatformCalm, new[] { new AngleSpan(25, 135), new AngleSpan(205, 135) }),
        };
        foreach (var (height, material, spans) in rings)
        {
            var ring = world.CreateObject("MenuRing");
            ring.Transform.Position = new Vector3(0, height, 0);
            var look = ring.AddComponent<MeshRenderer>();
            look.Shape = new RingSectorsShape(GameTemplates.RingInner, GameTemplates.RingOuter, GameTemplates.SlabThickness, spans);
            look.Material = assets.Get<Material>(material);
        }

        var ball = world.CreateObject("MenuBall");
        ball.Transform.Position = new Vector3(0, 7.15f + GameScene.BallRadius, GameTemplates.BallRadiusFromAxis);
        var ballLook = ball.AddComponent<MeshRenderer>();
        ballLook.Shape = new SphereShape(GameScene.BallRadius);
        ballLook.Material = assets.Get<Material>(GameLook.Ball);
    }
}
