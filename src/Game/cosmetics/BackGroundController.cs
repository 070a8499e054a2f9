using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Helpers.PrefsHelper;
using Quorvel.Level;

namespace Quorvel.Cosmetics;

/// <summary>
/// The game scene's background: the active skybox's first material on odd levels, its second on even
/// ones, applied before the first frame and at every level change. Both looks are painted in the
/// background from the moment the scene is built, so that neither the first frame nor a level change
/// waits for one; once the first frame is drawn, the pictures of the skin window follow.
/// </summary>
public sealed class BackGroundController : Component
{
    public SkyboxContainer? skyboxContainer;

    private LevelController? level;
    private bool restAsked;

    protected override void Awake() => PaintActive();

    protected override void Update()
    {
        if (restAsked)
            return;
        restAsked = true;
        // Only the skin window opens from here (the pause menu); the skyboxes are chosen in the menu.
        CosmeticsPainting.Windows(World, skyboxes: null);
    }

    private void PaintActive()
    {
        var odd = LevelController.instance is not { } controller || controller.CurrentLevel % 2 == 1;
        CosmeticsPainting.Skybox(World, skyboxContainer?.Find(PrefsHelper.GetActiveSkybox()), odd);
    }

    protected override void Start()
    {
        level = LevelController.instance;
        if (level is not null)
            level.OnCurrentLevelChange += ChangeBackGround;
        ChangeBackGround(0);
    }

    protected override void OnDestroy()
    {
        if (level is not null)
            level.OnCurrentLevelChange -= ChangeBackGround;
    }

    /// <summary>Applies the material for the level controller's current level; <paramref name="lev"/> is not read.</summary>
    public void ChangeBackGround(uint lev)
    {
        if (skyboxContainer is null || LevelController.instance is not { } controller)
            return;
        var active = PrefsHelper.GetActiveSkybox();
        var sky = skyboxContainer.Find(active);
        if (sky is null)
            return;
        // Painted already unless the skybox has just changed; then the other look is wanted next.
        CosmeticsPainting.Skybox(World, sky, controller.CurrentLevel % 2 == 1);
        var name = controller.CurrentLevel % 2 == 1 ? sky.skyboxMaterial1 : sky.skyboxMaterial2;
        if (string.IsNullOrEmpty(name) || World.Services.Assets.Get<SkyMaterial>(name) is not { } material)
            return;
        if (GetComponent<SkyRenderer>() is { } renderer)
            renderer.Material = material;
    }
}
