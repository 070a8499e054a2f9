using Quorvel.Engine.Core;
using Quorvel.Helpers.PrefsHelper;
using Quorvel.Level;

namespace Quorvel.Cosmetics;

/// <summary>
/// Finds the active skybox's catalog entry before the first frame and after every level change. The
/// background itself is the background controller's; this keeps the entry at hand as <see cref="ActiveSkybox"/>.
/// </summary>
public sealed class SkyboxController : Component
{
    public SkyboxContainer? skyboxContainer;

    private LevelController? level;

    /// <summary>The entry found last; null when the active id is in no entry.</summary>
    public SkyboxDataContainer? ActiveSkybox { get; private set; }

    protected override void Start()
    {
        level = LevelController.instance;
        if (level is not null)
            level.OnCurrentLevelChangeAdditionalActions += FindActive;
        FindActive();
    }

    protected override void OnDestroy()
    {
        if (level is not null)
            level.OnCurrentLevelChangeAdditionalActions -= FindActive;
    }

    private void FindActive()
    {
        var active = PrefsHelper.GetActiveSkybox();
        ActiveSkybox = skyboxContainer?.Find(active);
    }
}
