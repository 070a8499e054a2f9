using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;

namespace Quorvel.Screens;

/// <summary>
/// A cover over the whole window in the fade colour, kept across scene loads: it is opaque the moment
/// a scene has been built and clears over <see cref="Seconds"/> of unscaled time, so a scene change
/// comes up out of the background colour rather than cutting. It takes no presses.
/// </summary>
public sealed class SceneFade : Component
{
    public const float Seconds = 0.2f;

    public PanelWidget? cover;

    private float elapsed = Seconds;

    public static SceneFade? instance => World.Current?.Shared.Get<SceneFade>();

    /// <summary>How much of the screen the cover hides now, 0 to 1.</summary>
    public float Coverage => cover?.Opacity ?? 0f;

    protected override void Awake()
    {
        if (World.Shared.Get<SceneFade>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
        DontDestroyOnLoad(SceneObject);
        World.SceneLoaded += OnSceneLoaded;
        Show(0f);
    }

    protected override void OnDestroy()
    {
        if (World.Shared.Get<SceneFade>() != this)
            return;
        World.Shared.Remove(this);
        World.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(string scene)
    {
        elapsed = 0f;
        Show(1f);
    }

    protected override void Update()
    {
        if (elapsed >= Seconds)
            return;
        elapsed += World.Time.UnscaledDeltaTime;
        var left = 1f - Math.Clamp(elapsed / Seconds, 0f, 1f);
        Show(left * left);
    }

    private void Show(float coverage)
    {
        if (cover is null)
            return;
        cover.Opacity = coverage;
        // Off while clear: nothing to draw, nothing to sort.
        cover.Enabled = coverage > 0f;
    }

    /// <summary>The cover and its component, made once with the objects that live for the whole run.</summary>
    public static void Build(World world)
    {
        var holder = world.CreateObject("SceneFade");
        var cover = holder.AddComponent<PanelWidget>();
        cover.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        cover.Color = UiTheme.FadeColor;
        cover.CornerRadius = 0;
        cover.Order = UiTheme.FadeOrder;
        holder.AddComponent<SceneFade>().cover = cover;
    }
}
