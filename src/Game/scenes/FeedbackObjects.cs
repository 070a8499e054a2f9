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

    /// <summary>
    /// The finish banner's plate, reference pixels from the screen's top left: in the open sky under the
    /// finish, which the view holds in the upper half with the ball on it, so the banner hides neither
    /// the ball nor the finish's rim. (Over the ball it covered the far side of the rim.)
    /// </summary>
    public static readonly (Vector2 Min, Vector2 Max) FinishBannerArea = (new Vector2(50, 600), new Vector2(490, 710));

    /// <summary>The banner on its own plate above the ball: the level's name large, "Level complete!" under it.</summary>
    public static FinishCelebration BuildFinishBanner(World world)
    {
        var holder = world.CreateObject("FinishCelebration");
        var (min, max) = FinishBannerArea;
        var banner = UiKit.Chip(world, holder, "FinishBanner", Vector2.Zero, min, max, onPanel: false, FlashOrder - 2).SceneObject;
        var width = max.X - min.X;
        var level = ShadowedText(world, banner, "BannerLevel", new Vector2(10, 4), new Vector2(width - 10, 64), 52f);
        var complete = ShadowedText(world, banner, "BannerComplete", new Vector2(10, 62), new Vector2(width - 10, 106), 32f);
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

    private static TextWidget ShadowedText(World world, SceneObject parent, string name, Vector2 min, Vector2 max, float fontSize)
    {
        var text = world.CreateObject(name, parent).AddComponent<TextWidget>();
        text.Place(Vector2.Zero, Vector2.Zero, min, max);
        text.FontSize = fontSize;
        text.Order = FlashOrder - 1;
        text.Shadow = UiTheme.TextShadow;
        text.ShadowOffset = UiTheme.ShadowShift * 1.5f;
        return text;
    }
}
