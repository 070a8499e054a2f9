using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;

namespace Quorvel.Screens;

/// <summary>
/// "Drag to turn" on a plate, on the first level until the player first turns the tower (by drag,
/// key or stick); then it fades out and is never shown again, on this run or any later one.
/// </summary>
public sealed class DragHint : Component, IRequiresReferences
{
    /// <summary>Set to 1 in the store once the player has turned the tower with the hint up.</summary>
    public const string SHOWN_KEY = "dragHintShown";

    public const float FadeSeconds = 0.35f;

    /// <summary>The tower, whose first turn dismisses the hint.</summary>
    public SupportObjectRotateController? tower;

    /// <summary>The plate, shown and faded as one with what is on it.</summary>
    public Widget? plate;

    public TextWidget? text;

    /// <summary>
    /// What the hint makes room for (the put-back ball's cue, which says more in the same place; the
    /// game-over panel): while one of them shows, or the game is paused, the hint does not.
    /// </summary>
    public SceneObject[] givesWayTo = [];

    private double fadeFrom = double.NaN;

    /// <summary>Whether the hint is on the screen (fading or not).</summary>
    public bool Showing => plate is { SceneObject.ActiveSelf: true };

    /// <summary>Whether the player has turned the tower once the hint was up: it is done for good.</summary>
    public bool Done => World.Services.Prefs.GetInt(SHOWN_KEY) != 0;

    void IRequiresReferences.DeclareRequired(ReferenceCheck check)
    {
        check.Require(tower, nameof(tower));
        check.Require(plate, nameof(plate));
    }

    protected override void Awake() => plate?.SceneObject.SetActive(false);

    protected override void Start()
    {
        if (text is not null)
            text.Text = LocalizationHelper.GetTextForLanguageByKey("dragHint");
    }

    protected override void OnEnable()
    {
        if (tower is not null)
            tower.Turned += OnTurned;
    }

    protected override void OnDisable()
    {
        if (tower is not null)
            tower.Turned -= OnTurned;
    }

    protected override void Update()
    {
        if (plate is null)
            return;
        if (!double.IsNaN(fadeFrom))
        {
            var left = 1f - (float)((World.Time.UnscaledTime - fadeFrom) / FadeSeconds);
            plate.Opacity = Math.Max(left, 0f);
            if (left <= 0)
                plate.SceneObject.SetActive(false);
            return;
        }
        // Only the first level teaches it: a player past it has turned the tower already.
        var wanted = !Done && LevelController.instance?.CurrentLevel == 1 && !GivingWay;
        if (wanted != plate.SceneObject.ActiveSelf)
            plate.SceneObject.SetActive(wanted);
    }

    private bool GivingWay => World.Time.TimeScale < 1f || Array.Exists(givesWayTo, o => o.ActiveInHierarchy);

    private void OnTurned()
    {
        if (!double.IsNaN(fadeFrom))
            return;
        if (Showing)
        {
            World.Services.Prefs.SetInt(SHOWN_KEY, 1);
            fadeFrom = World.Time.UnscaledTime;
        }
        else if (GivingWay && !Done && LevelController.instance?.CurrentLevel == 1)
        {
            // Turned while the cue stood in for it: learnt all the same.
            World.Services.Prefs.SetInt(SHOWN_KEY, 1);
        }
    }
}
