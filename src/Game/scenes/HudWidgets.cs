using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>
/// The texts and the bar that keep the player informed: in the game the level, the running points and
/// how far down this level the ball has come; in the start menu the banked points.
/// <para>Game HUD rows (reference pixels): the progress bar from y 10 to 54, with the level number in a
/// circle at each end; below it, from y 62 to 110, the level plate in the middle and the points chip at
/// the right, leaving the left of that row to the lives plate and the right under it (from y 120) to
/// the pause button. Every text sits on a dark plate, so it reads on the palest and the darkest sky.</para>
/// </summary>
public static class HudWidgets
{
    private const float Margin = 16f;
    private const float CircleSize = 44f;
    private const float BarThickness = 10f;
    private const float RowHeight = 48f;
    private const float SecondRowTop = 62f;
    private static readonly Vector2 PointsChipSize = new(146, RowHeight);
    private const float LevelPlateHalfWidth = 100f;

    /// <summary>The progress track's rim, from the screen's top (it spans the width between the circles).</summary>
    public const float TrackTop = 10f + (CircleSize - BarThickness) / 2 - UiTheme.ProgressRimWidth;
    public const float TrackBottom = TrackTop + BarThickness + 2 * UiTheme.ProgressRimWidth;

    /// <summary>The game's level text, running points and progress bar. Made before the level controller, so they see its first level.</summary>
    public static SceneObject BuildGameHud(World world, SceneObject ball, SceneObject finish, float ballRestAbove)
    {
        var hud = world.CreateObject("Hud");

        var bar = hud.AddComponent<LevelProgressBar>();
        bar.ball = ball;
        bar.finish = finish;
        bar.restAbove = ballRestAbove;
        var rim = world.CreateObject("ProgressTrackRim", hud).AddComponent<PanelWidget>();
        rim.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(Margin + CircleSize - 6, TrackTop), new Vector2(-Margin - CircleSize + 6, TrackBottom));
        rim.Color = UiTheme.ProgressTrackRim;
        rim.CornerRadius = (TrackBottom - TrackTop) / 2;
        var track = world.CreateObject("ProgressTrack", rim.SceneObject).AddComponent<PanelWidget>();
        track.Place(Vector2.Zero, Vector2.One, new Vector2(UiTheme.ProgressRimWidth), new Vector2(-UiTheme.ProgressRimWidth));
        track.Color = UiTheme.ProgressTrack;
        track.CornerRadius = BarThickness / 2;
        bar.fill = world.CreateObject("ProgressFill", track.SceneObject).AddComponent<PanelWidget>();
        bar.fill.Place(Vector2.Zero, new Vector2(0, 1));
        bar.fill.Color = UiTheme.ProgressFill;
        bar.fill.CornerRadius = BarThickness / 2;
        bar.currentLevelText = LevelCircle(world, hud, "CurrentLevelCircle", new Vector2(0, 0), Margin + CircleSize / 2);
        bar.nextLevelText = LevelCircle(world, hud, "NextLevelCircle", new Vector2(1, 0), -Margin - CircleSize / 2);

        var handler = hud.AddComponent<LevelHandler>();
        // As wide as the row leaves between the lives at the left and the points at the right.
        var levelMin = new Vector2(-LevelPlateHalfWidth, SecondRowTop);
        var levelMax = new Vector2(LevelPlateHalfWidth, SecondRowTop + RowHeight);
        var plate = UiKit.Chip(world, hud, "LevelPlate", new Vector2(0.5f, 0), levelMin, levelMax, onPanel: false);
        var level = UiKit.OverScene(world.CreateObject("LevelText", plate.SceneObject).AddComponent<TextWidget>());
        level.Place(Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-8, 0));
        level.FontSize = 34f;
        handler.levelText = level;
        handler.pointsText = PointsChip(world, hud, "PointsChip", SecondRowTop);
        // A card taken sends its "+1" to the points, which bump as it lands.
        hud.AddComponent<PointFlyIns>().counter = handler.pointsText.SceneObject.Parent!.GetComponent<CounterBump>();

        // The level's running score, small on its own chip under the level text.
        var scoreChip = UiKit.Chip(world, hud, "ScoreChip", new Vector2(0.5f, 0), new Vector2(-84, SecondRowTop + RowHeight + 4), new Vector2(84, SecondRowTop + RowHeight + 36), onPanel: false);
        var score = hud.AddComponent<ScoreDisplay>();
        score.label = UiKit.OverScene(world.CreateObject("ScoreLabel", scoreChip.SceneObject).AddComponent<TextWidget>());
        score.label.Place(Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-78, 0));
        score.label.FontSize = UiTheme.SmallSize;
        score.label.Align = TextAlign.Left;
        score.number = UiKit.Digits(world, scoreChip.SceneObject, "ScoreNumber", 7, UiTheme.SmallSize, rightInset: 10);
        return hud;
    }

    /// <summary>The start menu's banked points, a chip at the top right.</summary>
    public static SceneObject BuildBankedPoints(World world)
    {
        var holder = world.CreateObject("BankedPoints");
        holder.AddComponent<PointsDisplayer>().bonusCardsInfoTextStartMenu = PointsChip(world, holder, "BankedPointsChip", Margin);
        return holder;
    }

    /// <summary>A dark chip at the top right with a card and a number, which bumps when the number changes; returns the number's text.</summary>
    private static TextWidget PointsChip(World world, SceneObject parent, string name, float top)
    {
        var chip = UiKit.Chip(world, parent, name, new Vector2(1, 0), new Vector2(-Margin - PointsChipSize.X, top), new Vector2(-Margin, top + PointsChipSize.Y), onPanel: false);

        UiKit.CardIcon(world, chip.SceneObject, "CardIcon", new Vector2(0, 0.5f), new Vector2(12, -16), new Vector2(36, 16), 5);

        var count = UiKit.OverScene(world.CreateObject("PointsText", chip.SceneObject).AddComponent<TextWidget>());
        count.Place(Vector2.Zero, Vector2.One, new Vector2(42, 0), new Vector2(-12, 0));
        count.FontSize = UiTheme.BodySize + 2;
        count.Align = TextAlign.Right;
        var bump = chip.SceneObject.AddComponent<CounterBump>();
        bump.text = count;
        bump.target = chip;
        return count;
    }

    /// <summary>
    /// The level-start countdown, hidden: no box, "Get ready!" above a large yellow number in the
    /// middle third, both white-on-shadow over the scene.
    /// </summary>
    public static CountdownController BuildCountdown(World world)
    {
        var holder = world.CreateObject("Countdown");
        var panel = world.CreateObject("CountdownPanel", holder);
        var box = panel.AddComponent<PanelWidget>();
        box.Color = new Engine.Rendering.Color(0, 0, 0, 0);
        // Under the ball, which the views hold in the upper third, and over the tower top below it.
        box.PlaceAt(new Vector2(0.5f, 0.58f), new Vector2(500, 300));
        var ready = UiKit.OverScene(world.CreateObject("StartNowText", panel).AddComponent<TextWidget>());
        ready.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(10, 0), new Vector2(-10, 70));
        ready.FontSize = UiTheme.TitleSize;
        var number = UiKit.OverScene(world.CreateObject("CountdownText", panel).AddComponent<TextWidget>());
        number.Color = UiTheme.CountdownNumber;
        number.ShadowOffset = UiTheme.ShadowShift * 2;
        number.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 70), Vector2.Zero);
        number.FontSize = UiTheme.CountdownSize;
        panel.SetActive(false);
        var controller = holder.AddComponent<CountdownController>();
        controller.countDownPanel = panel;
        controller.countDownTxt = number;
        controller.startNowTxt = ready;
        return controller;
    }

    private static TextWidget LevelCircle(World world, SceneObject parent, string name, Vector2 anchor, float centreX)
    {
        var circle = world.CreateObject(name, parent).AddComponent<PanelWidget>();
        circle.PlaceAt(anchor, new Vector2(CircleSize), new Vector2(centreX, 10 + CircleSize / 2));
        circle.Color = UiTheme.ProgressCircle;
        circle.CornerRadius = CircleSize / 2;
        var number = world.CreateObject(name + "Number", circle.SceneObject).AddComponent<TextWidget>();
        number.FontSize = UiTheme.SmallSize - 2;
        number.Color = UiTheme.TextLight;
        return number;
    }
}
