using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;

namespace Quorvel.Screens;

/// <summary>
/// The "+1" of a card taken: a small chip that appears where the card was on the screen and flies to
/// the points counter in <see cref="Seconds"/> of unscaled time, fading as it goes; the counter bumps
/// when it lands, once for each card. The chips are made ahead and reused; a burst of cards taken
/// close together makes more, once.
/// </summary>
public sealed class PointFlyIns : Component
{
    public static PointFlyIns? instance => World.Current?.Shared.Get<PointFlyIns>();

    public const float Seconds = 0.5f;

    /// <summary>What a flying chip says: one card is one point.</summary>
    public const string Label = "+1";

    /// <summary>Chips made before play, for cards taken while others are still flying.</summary>
    public const int MadeAhead = 3;

    public static readonly Vector2 ChipSize = new(78, 50);

    /// <summary>Reference pixels between a chip's bottom edge and the point it starts over.</summary>
    public const float StartGap = 6f;

    /// <summary>Where the chips land, and what bumps as each does.</summary>
    public CounterBump? counter;

    private readonly List<Flight> flights = new();
    private readonly List<PanelWidget> chips = new();
    private readonly List<Camera> cameras = new();

    /// <summary>How many "+1"s are in the air now.</summary>
    public int InFlight
    {
        get
        {
            var n = 0;
            foreach (var flight in flights)
            {
                if (flight.Busy)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The chips, flying or put away, for a look at where they are.</summary>
    public IReadOnlyList<PanelWidget> Chips => chips;

    protected override void Awake()
    {
        if (World.Shared.Get<PointFlyIns>() is null)
            World.Shared.Set(this);
        for (var i = 0; i < MadeAhead; i++)
            flights.Add(MakeFlight());
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    // A chip cut short (the HUD hidden, the scene left) still counts as landed, so the counter is
    // never left waiting for it.
    protected override void OnDisable()
    {
        foreach (var flight in flights)
        {
            if (flight.Busy)
                Land(flight);
        }
    }

    /// <summary>
    /// Sends a "+1" to the counter from just over where <paramref name="world"/> is drawn now (the top of
    /// what the player is looking at: the card, or the ball that took it), so it covers neither.
    /// </summary>
    public void Launch(Vector3 world)
    {
        if (!IsActiveAndEnabled || counter?.text is null)
            return;
        var screen = Screen();
        if (Camera.Active(World, cameras) is not { } camera || camera.WorldToScreen(world, screen) is not { } at)
            return;
        var flight = Free() ?? Add();
        var lift = (ChipSize.Y / 2 + StartGap) * Widget.UiScale(screen, World.Ui.ReferenceSize);
        flight.From = (at - new Vector2(0, lift)) / screen;
        flight.Elapsed = 0f;
        flight.Busy = true;
        flight.Chip.SceneObject.SetActive(true);
        counter.Expect();
        Show(flight, screen);
    }

    protected override void Update()
    {
        var screen = Screen();
        var dt = World.Time.UnscaledDeltaTime;
        foreach (var flight in flights)
        {
            if (!flight.Busy)
                continue;
            flight.Elapsed += dt;
            if (flight.Elapsed >= Seconds)
                Land(flight);
            else
                Show(flight, screen);
        }
    }

    /// <summary>Where a flight lands, as fractions of the screen: the middle of the counter's number.</summary>
    private Vector2 Target(Vector2 screen) =>
        counter?.text is { } text ? text.RectOn(screen).Center / screen : new Vector2(1, 0);

    private void Show(Flight flight, Vector2 screen)
    {
        var t = Math.Clamp(flight.Elapsed / Seconds, 0f, 1f);
        // Pops up from the card first, then speeds on to the counter: slow out, fast in.
        var along = t * t;
        var to = Target(screen);
        var at = Vector2.Lerp(flight.From, to, along);
        // A little lift over the straight line, as if tossed up to the counter.
        at.Y -= MathF.Sin(MathF.PI * t) * 0.04f;
        flight.Chip.PlaceAt(at, ChipSize);
        flight.Chip.Scale = 1.1f - 0.3f * t;
        flight.Chip.Opacity = t < 0.5f ? 1f : 1f - (t - 0.5f) * 1.3f;
    }

    private void Land(Flight flight)
    {
        flight.Busy = false;
        flight.Chip.SceneObject.SetActive(false);
        counter?.Arrive();
    }

    private Vector2 Screen()
    {
        var screen = World.Ui.Screen;
        if (screen.X < 1 || screen.Y < 1)
            screen = World.Ui.ReferenceSize;
        return new Vector2(MathF.Max(screen.X, 1f), MathF.Max(screen.Y, 1f));
    }

    private Flight? Free()
    {
        foreach (var flight in flights)
        {
            if (!flight.Busy)
                return flight;
        }
        return null;
    }

    private Flight Add()
    {
        var flight = MakeFlight();
        flights.Add(flight);
        return flight;
    }

    private Flight MakeFlight()
    {
        var chip = World.CreateObject("PointFlyIn", SceneObject).AddComponent<PanelWidget>();
        chip.Color = UiTheme.HintPlate;
        chip.CornerRadius = ChipSize.Y / 2;
        // Over the HUD it flies across, under the panels.
        chip.Order = UiTheme.PanelOrder - 2;
        chip.PlaceAt(Vector2.Zero, ChipSize);
        var text = World.CreateObject("PointFlyInText", chip.SceneObject).AddComponent<TextWidget>();
        text.Text = Label;
        text.FontSize = UiTheme.BodySize + 8;
        text.Color = UiTheme.Card;
        text.Order = chip.Order;
        chip.SceneObject.SetActive(false);
        chips.Add(chip);
        return new Flight(chip);
    }

    private sealed class Flight(PanelWidget chip)
    {
        public PanelWidget Chip { get; } = chip;

        public Vector2 From { get; set; }

        public float Elapsed { get; set; }

        public bool Busy { get; set; }
    }
}
