/*
 * Builds the advert as widgets under one root object and reports its course to HouseAdvertising,
 * which passes it on to its listeners. The service makes a card in one of two ways: Open lays out
 * the full picture, while Refuse makes a bare object that only carries an error text. Update
 * drives both: a refused card reports its error and ends, an open one reports the start, counts
 * down and finishes. The timer and the close button meet in Finish, and the done flag keeps a card
 * to one final answer.
 */
using System.Globalization;
using System.Numerics;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;

namespace Quorvel.Ads;

/// <summary>
/// The house advert on screen: it covers the whole game and takes every press, counts its seconds
/// down in real time (so it runs on while the game is paused) and then tells the service it
/// finished. A placement that allows skipping gets a close button, which finishes it as skipped.
/// The card survives a scene load, so the service's answer always comes.
/// </summary>
public sealed class HouseAdvertCard : Component
{
    public const string TEXT_KEY = "advert";
    public const string SKIP_LABEL = "×";

    /// <summary>
    /// Assigned by Open or Refuse only after the component is added; Update does nothing while it
    /// is null.
    /// </summary>
    private HouseAdvertising? service;
    private string placement = "";
    /// <summary>
    /// Non-null marks a card made by Refuse, which has no widgets and never reports a start.
    /// </summary>
    private string? refusal;
    /// <summary>
    /// Set just before the start is reported; until then Skip is ignored.
    /// </summary>
    private bool started;
    private bool done;

    public float RemainingSeconds { get; private set; }

    public TextWidget? Countdown { get; private set; }

    public TextWidget? Message { get; private set; }

    /// <summary>
    /// Stays null when the placement forbids skipping, and on a refused card.
    /// </summary>
    public ButtonWidget? SkipButton { get; private set; }

    /// <summary>
    /// The match is case-sensitive and finds the marker anywhere: "videoNOTAllowSkip" gives false,
    /// while "video" or an empty placement gives true.
    /// </summary>
    public static bool AllowsSkip(string placement) => !placement.Contains("NOTAllowSkip", StringComparison.Ordinal);

    internal static HouseAdvertCard Open(World world, HouseAdvertising service, string placement, float seconds)
    {
        var root = world.CreateObject("HouseAdvert");
        world.DontDestroyOnLoad(root);
        var backdrop = root.AddComponent<PanelWidget>();
        backdrop.Place(Vector2.Zero, Vector2.One);
        backdrop.Color = UiTheme.AdvertBackdrop;
        backdrop.CornerRadius = 0;
        backdrop.Order = UiTheme.OverlayOrder;

        // An invisible button that cannot be clicked holds every press, so nothing under the card reacts.
        var blocker = world.CreateObject("HouseAdvertBlocker", root).AddComponent<ButtonWidget>();
        blocker.Place(Vector2.Zero, Vector2.One);
        blocker.Color = new(0, 0, 0, 0);
        blocker.Clickable = false;
        blocker.Order = UiTheme.OverlayOrder;

        var panel = world.CreateObject("HouseAdvertPanel", root).AddComponent<PanelWidget>();
        panel.PlaceAt(new Vector2(0.5f, 0.5f), HouseAdvertLook.PanelSize);
        panel.Color = UiTheme.Panel;
        panel.CornerRadius = UiTheme.PanelRadius;
        panel.Order = UiTheme.OverlayOrder;

        var badge = world.CreateObject("HouseAdvertBadge", panel.SceneObject).AddComponent<PanelWidget>();
        badge.PlaceAt(new Vector2(0.5f, 0f), new Vector2(HouseAdvertLook.BadgeSize), new Vector2(0, HouseAdvertLook.BadgeTop));
        badge.Color = UiTheme.Primary;
        badge.CornerRadius = HouseAdvertLook.BadgeSize / 2;
        badge.Order = UiTheme.OverlayOrder;
        var icon = world.CreateObject("HouseAdvertIcon", badge.SceneObject).AddComponent<ImageWidget>();
        icon.PlaceAt(new Vector2(0.55f, 0.5f), new Vector2(HouseAdvertLook.BadgeSize * 0.55f));
        icon.Picture = UiIcons.Play;
        icon.Order = UiTheme.OverlayOrder;

        var message = world.CreateObject("HouseAdvertText", panel.SceneObject).AddComponent<TextWidget>();
        // The text spans the panel's width less 36 on each side, 440 - 72 = 368, and wraps within
        // it.
        message.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(36, HouseAdvertLook.TextTop), new Vector2(-36, HouseAdvertLook.TextTop + HouseAdvertLook.TextHeight));
        message.Text = LocalizationHelper.GetTextForLanguageByKey(TEXT_KEY);
        message.FontSize = UiTheme.BodySize;
        message.Color = UiTheme.TextDark;
        message.Wrap = true;
        message.Order = UiTheme.OverlayOrder;

        var chip = world.CreateObject("HouseAdvertCountdownChip", panel.SceneObject).AddComponent<PanelWidget>();
        chip.PlaceAt(new Vector2(0.5f, 1f), new Vector2(HouseAdvertLook.ChipSize), new Vector2(0, -HouseAdvertLook.ChipBottom));
        chip.Color = UiTheme.TextDark;
        chip.CornerRadius = HouseAdvertLook.ChipSize / 2;
        chip.Order = UiTheme.OverlayOrder;
        var countdown = world.CreateObject("HouseAdvertCountdown", chip.SceneObject).AddComponent<TextWidget>();
        countdown.Place(Vector2.Zero, Vector2.One);
        countdown.FontSize = UiTheme.TitleSize;
        countdown.Order = UiTheme.OverlayOrder;

        // The card sits on the root object, so End, which destroys the card's own object, takes
        // down the whole advert.
        var card = root.AddComponent<HouseAdvertCard>();
        card.service = service;
        card.placement = placement;
        card.RemainingSeconds = seconds;
        card.Countdown = countdown;
        card.Message = message;
        // Needs the seconds and the countdown widget assigned above; it puts the number up before
        // the first Update.
        card.ShowCountdown();

        if (AllowsSkip(placement))
        {
            var skip = world.CreateObject("HouseAdvertSkip", panel.SceneObject).AddComponent<ButtonWidget>();
            // The centre lies 56 * 0.75 = 42 in from the panel's top and right edges, which leaves
            // a margin of 14 around the button.
            skip.PlaceAt(new Vector2(1, 0), new Vector2(HouseAdvertLook.SkipSize), new Vector2(-HouseAdvertLook.SkipSize * 0.75f, HouseAdvertLook.SkipSize * 0.75f));
            skip.Color = UiTheme.Secondary;
            skip.CornerRadius = HouseAdvertLook.SkipSize / 2;
            // One above the blocker's order, so the press-holding layer does not cover this
            // button.
            skip.Order = UiTheme.OverlayOrder + 1;
            var label = world.CreateObject("HouseAdvertSkipLabel", skip.SceneObject).AddComponent<TextWidget>();
            label.Place(Vector2.Zero, Vector2.One);
            label.Text = SKIP_LABEL;
            label.FontSize = UiTheme.ButtonSize;
            label.Order = UiTheme.OverlayOrder + 1;
            skip.AddClickHandler(card.Skip);
            card.SkipButton = skip;
        }
        return card;
    }

    /// <summary>A show the service cannot play: the error is told in the next Update, as an answer would be.</summary>
    internal static void Refuse(World world, HouseAdvertising service, string message)
    {
        var root = world.CreateObject("HouseAdvertRefusal");
        world.DontDestroyOnLoad(root);
        var card = root.AddComponent<HouseAdvertCard>();
        card.service = service;
        card.refusal = message;
    }

    protected override void Update()
    {
        // A skip sets done outside Update, so this check stops an ended card from counting on or
        // reporting twice.
        if (done || service is null)
            return;
        if (refusal is not null)
        {
            // Ending first means that a listener that throws cannot make the same error be
            // reported again next frame.
            End();
            service.ReportError(refusal);
            return;
        }
        // The start is told here and not in Open, so Show has already returned and the service
        // holds this card as the one showing.
        if (!started)
        {
            started = true;
            service.ReportStart(placement);
        }
        // Clamped so a long frame cannot go negative: 0.3 left less a 0.5 frame gives 0, and the
        // card finishes in this same Update.
        RemainingSeconds = MathF.Max(0, RemainingSeconds - World.Time.UnscaledDeltaTime);
        ShowCountdown();
        if (RemainingSeconds <= 0)
            Finish(ShowResult.Finished);
    }

    private void Skip()
    {
        // Requiring started keeps the order listeners see: a start always comes before its finish.
        if (!done && started)
            Finish(ShowResult.Skipped);
    }

    private void Finish(ShowResult result)
    {
        End();
        // Service cannot be null here, since both callers run only after Update has passed its
        // null check. ReportFinish frees the service's slot before calling listeners, so one of
        // them may show the next advert at once.
        service!.ReportFinish(this, placement, result);
    }

    private void End()
    {
        done = true;
        World.Destroy(SceneObject);
    }

    private void ShowCountdown()
    {
        // Rounding up shows 5 for 4.2 seconds left, and 0 only once the time has run out.
        if (Countdown is not null)
            Countdown.Text = ((int)MathF.Ceiling(RemainingSeconds)).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Where the parts of the advert card sit, in reference pixels; colours and type sizes are the theme's.</summary>
internal static class HouseAdvertLook
{
    public static readonly Vector2 PanelSize = new(440, 520);
    public const float BadgeSize = 150;
    /// <summary>
    /// Measured to the badge's centre: its lower edge is at 130 + 75 = 205, above the text, which
    /// runs from 230 to 360.
    /// </summary>
    public const float BadgeTop = 130;
    public const float TextTop = 230;
    public const float TextHeight = 130;
    public const float ChipSize = 84;
    public const float ChipBottom = 80;
    public const float SkipSize = 56;
}
