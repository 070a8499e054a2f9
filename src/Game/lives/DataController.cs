using Quorvel.Engine;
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

    private static GameplaySettings? gameplaySettings;
    private static int maxHealth = -1;
    private static DataController? instance;

    /// <summary>The surviving hub, or null before the first one is created.</summary>
    public static DataController? Instance => instance.LiveOrNull();

    public PointsSystem PointsSystem { get; private set; } = null!;

    public HealthSystem_dz HealthSystem_dz { get; private set; } = null!;

    /// <summary>
    /// The gameplay settings, loaded on first use. A missing or unusable asset throws, which stops
    /// the game with the file named; nothing is cached then, so a later read tries again.
    /// </summary>
    public static GameplaySettings GameplaySettings
    {
        get
        {
            if (gameplaySettings is not null)
                return gameplaySettings;
            var loaded = GameRuntime.Services.Assets.LoadData<GameplaySettings>(GAMEPLAY_SETTINGS_PATH)
                ?? throw new ContentException(ContentFile(GAMEPLAY_SETTINGS_PATH), "the file is missing");
            var problem = loaded.Problem();
            if (problem is not null)
                throw new ContentException(ContentFile(GAMEPLAY_SETTINGS_PATH), problem);
            gameplaySettings = loaded;
            return loaded;
        }
    }

    /// <summary>The lives maximum: the override when one is set (never, in this game), else maxLifes.</summary>
    public static int MaxHealth => maxHealth >= 0 ? maxHealth : GameplaySettings.maxLifes;

    protected override void Awake()
    {
        if (Instance is not null)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(SceneObject);
        HealthSystem_dz = PrefsHelper.GetHealth_DZ();
        PointsSystem = PrefsHelper.GetBonusCards();
    }

    internal static string ContentFile(string path) => "content/" + path + ".json";

    internal static void ResetStatics()
    {
        gameplaySettings = null;
        maxHealth = -1;
        instance = null;
    }
}
