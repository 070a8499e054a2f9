using System.Numerics;
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>The game scene's feedback that is not part of the ball: the hit flash, the splats, the shadow, the finish banner.</summary>
public static class FeedbackObjects
{
    /// <summary>Over the HUD, under every panel.</summary>
    public const int FlashOrder = UiTheme.PanelOrder - 1;

    public static EnemyHitFeedback BuildHitFlash(World world)
    {
        var holder = world.CreateObject("EnemyHitFeedback");
        var flash = world.CreateObject("HitFlash", holder).AddComponent<PanelWidget>();
        flash.Place(Vector2.Zero, Vector2.One);
        flash.CornerRadius = 0;
        flash.Order = FlashOrder;
        flash.Color = EnemyHitFeedback.FlashColor;
        flash.SceneObject.SetActive(false);
        var feedback = holder.AddComponent<EnemyHitFeedback>();
        feedback.flash = flash;
        return feedback;
    }

    public static SplatMarks BuildSplatMarks(World world) => world.CreateObject("SplatMarks").AddComponent<SplatMarks>();

    public static BlobShadow BuildBallShadow(World world, SceneObject ball, float ballRadius)
    {
        var holder = world.CreateObject("BallShadow");
        var disc = holder.AddComponent<DiscRenderer>();
        disc.Color = new Color(0.08f, 0.06f, 0.16f, 0.42f);
        disc.Softness = 0.9f;
        disc.Lit = false;
        disc.Enabled = false;
        var shadow = holder.AddComponent<BlobShadow>();
        shadow.ball = ball.Transform;
        shadow.ballRadius = ballRadius;
        return shadow;
    }

    /// <summary>The banner over the scene under the ball (it lands in the upper third): the level's name large, "Level complete!" under it, each with a soft shadow.</summary>
    public static FinishCelebration BuildFinishBanner(World world)
    {
        var holder = world.CreateObject("FinishCelebration");
        var banner = world.CreateObject("FinishBanner", holder);
        var level = ShadowedText(world, banner, "BannerLevel", new Vector2(0.5f, 0.45f), new Vector2(500, 80), new Vector2(0, -36), 64f);
        var complete = ShadowedText(world, banner, "BannerComplete", new Vector2(0.5f, 0.45f), new Vector2(500, 56), new Vector2(0, 34), 40f);
        banner.SetActive(false);
        var celebration = holder.AddComponent<FinishCelebration>();
        celebration.banner = banner;
        celebration.levelText = level;
        celebration.completeText = complete;
        celebration.confettiTemplate = GameTemplates.Confetti();
        return celebration;
    }

    /// <summary>
    /// The points of each platform passed, beside the ball: the views hold the ball in the middle of
    /// the upper third, so the text sits up and to the right of it, clear of the platform under it.
    /// </summary>
    public static ComboPopup BuildComboPopup(World world)
    {
        var holder = world.CreateObject("ComboPopup");
        // On a dark chip, so the gold reads on the palest sky.
        var plate = UiKit.Chip(world, holder, "ComboPlate", new Vector2(0.5f, 0.37f), new Vector2(40, -82), new Vector2(196, -34), onPanel: false, order: FlashOrder - 1);
        var text = UiKit.OverScene(world.CreateObject("ComboText", plate.SceneObject).AddComponent<TextWidget>());
        text.Place(Vector2.Zero, Vector2.One, new Vector2(6, 0), new Vector2(-6, 0));
        text.FontSize = UiTheme.ButtonSize;
        text.Color = UiTheme.CountdownNumber;
        text.Order = FlashOrder - 1;
        var popup = holder.AddComponent<ComboPopup>();
        popup.plate = plate;
        popup.text = text;
        return popup;
    }

    private static TextWidget ShadowedText(World world, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 shift, float fontSize)
    {
        var text = world.CreateObject(name, parent).AddComponent<TextWidget>();
        text.PlaceAt(anchor, size, shift);
        text.FontSize = fontSize;
        text.Order = FlashOrder - 1;
        text.Shadow = UiTheme.TextShadow;
        text.ShadowOffset = UiTheme.ShadowShift * 1.5f;
        return text;
    }
}
