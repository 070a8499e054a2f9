using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Helpers.PrefsHelper;

namespace Quorvel.Cosmetics;

/// <summary>
/// The start menu's backdrop: the active skybox's first material (the look of level 1), applied when
/// the menu opens and again whenever the skybox window changes, so a choice shows behind the window.
/// The active skybox's looks are painted in the background from the moment the scene is built (the
/// second is the game's next level); once the first frame is drawn, the pictures of the cosmetics
/// windows and the looks of the skyboxes that can be applied follow.
/// </summary>
public sealed class MenuSkyController : Component
{
    public SkyboxContainer? skyboxContainer;
    public BaseWindow? skyboxWindow;

    private bool restAsked;

    protected override void Awake() =>
        CosmeticsPainting.Skybox(World, skyboxContainer?.Find(PrefsHelper.GetActiveSkybox()));

    protected override void Update()
    {
        if (restAsked)
            return;
        restAsked = true;
        CosmeticsPainting.Windows(World, skyboxContainer);
    }

    protected override void Start()
    {
        if (skyboxWindow is not null)
            skyboxWindow.Refreshed += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (skyboxWindow is not null)
            skyboxWindow.Refreshed -= Apply;
    }

    public void Apply()
    {
        var active = PrefsHelper.GetActiveSkybox();
        var sky = skyboxContainer?.Find(active);
        if (sky is null || string.IsNullOrEmpty(sky.skyboxMaterial1) || World.Services.Assets.Get<SkyMaterial>(sky.skyboxMaterial1) is not { } material)
            return;
        if (GetComponent<SkyRenderer>() is { } renderer)
            renderer.Material = material;
    }
}
