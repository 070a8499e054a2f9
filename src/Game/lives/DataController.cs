using Quorvel.Engine.Core;
using Quorvel.Engine.Services;
using Quorvel.Gameplay.Health;
using Quorvel.Helpers.PrefsHelper;

namespace Quorvel.Lives;

/// <summary>
/// The data hub: the single shared holder of the lives and points models for the whole run. It
/// survives scene loads; a later copy (the start scene loaded again) removes its own object.
/// </summary>
public sealed class DataController : Component
{
    public const string GAMEPLAY_SETTINGS_PATH = "ScriptapleObjects/Gameplay/GameplaySettings";

    /// <summary>The lives maximum in place of maxLifes when it is 0 or more; nothing in this game sets one.</summary>
    private const int maxHealth = -1;

    /// <summary>The surviving hub of the running world, or null before the first one is created.</summary>
    public static DataController? Instance => World.Current?.Shared.Get<DataController>();

    public PointsSystem PointsSystem { get; private set; } = null!;

    public HealthSystem_dz HealthSystem_dz { get; private set; } = null!;

    /// <summary>
    /// The gameplay settings, loaded on first use and kept by the running world's assets. A missing or
    /// unusable asset throws, which stops the game with the file named; nothing is kept then, so a
    /// later read tries again.
    /// </summary>
    public static GameplaySettings GameplaySettings => GameRuntime.Services.Assets.LoadCached(GAMEPLAY_SETTINGS_PATH, LoadGameplaySettings)!;

    /// <summary>The lives maximum: the override when one is set (never, in this game), else maxLifes.</summary>
    public static int MaxHealth => maxHealth >= 0 ? maxHealth : GameplaySettings.maxLifes;

    protected override void Awake()
    {
        if (World.Shared.Get<DataController>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
        DontDestroyOnLoad(SceneObject);
        HealthSystem_dz = PrefsHelper.GetHealth_DZ();
        PointsSystem = PrefsHelper.GetBonusCards();
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    private static GameplaySettings LoadGameplaySettings(IAssets assets) =>
        GameContent.Load(assets, GAMEPLAY_SETTINGS_PATH, GameContentJson.Default.GameplaySettings, s => s.Problem());
}
