using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Gameplay.Health;
using Quorvel.Lives;
using Quorvel.Save;

namespace Quorvel.Helpers.PrefsHelper;

/// <summary>
/// The string-valued keys of the preference store and their records. Holds nothing between calls:
/// every query reads the store again and parses the record again.
/// </summary>
public static class PrefsHelper
{
    private const string SKINS_KEY = "Skins";
    private const string HEALTH_KEY_DZ = "Health_dz";
    private const string BONUS_CARDS = "BounsCards";
    private const string SKYBOX = "Skybox";
    private const string ACTIVE_SKYBOX = "ActiveSkybox";
    private const string DEFAULT = "default";

    private static IPreferenceStore Store => GameRuntime.Services.Prefs;

    private static ILog Log => GameRuntime.Services.Log;

    // ---- skins and skyboxes ----------------------------------------------------------------

    public static string GetCurrentSkin()
    {
        var skin = Store.GetString(SKINS_KEY, "");
        if (skin.Length > 0)
            return skin;
        SetCurrentSkin(DEFAULT);
        return DEFAULT;
    }

    public static void SetCurrentSkin(string skinID) => Store.SetString(SKINS_KEY, skinID);

    public static string GetActiveSkybox()
    {
        if (!Store.HasKey(ACTIVE_SKYBOX))
            Store.SetString(ACTIVE_SKYBOX, DEFAULT);
        return Store.GetString(ACTIVE_SKYBOX, DEFAULT);
    }

    public static void SetActiveSkybox(string skyboxId) => Store.SetString(ACTIVE_SKYBOX, skyboxId);

    public static AvailableSkyboxes GetAvailableSkyboxes()
    {
        // Unlike the other records, an empty string here reads as no record at all.
        if (Store.GetString(SKYBOX, "").Length == 0 || ReadRecord<AvailableSkyboxes>(SKYBOX) is not { } record)
            return new AvailableSkyboxes();
        // A record written as {"availableSkyboxes":null} reads as an empty list.
        record.availableSkyboxes ??= new List<string>();
        return record;
    }

    public static bool IsSkyboxAvailable(string skyboxId) => GetAvailableSkyboxes().availableSkyboxes.Contains(skyboxId, StringComparer.Ordinal);

    public static void SetSkyboxAsAvail(string skyboxId)
    {
        var record = GetAvailableSkyboxes();
        if (record.availableSkyboxes.Contains(skyboxId, StringComparer.Ordinal))
            return;
        record.availableSkyboxes.Add(skyboxId);
        Store.SetString(SKYBOX, RecordJson.Write(record));
    }

    // ---- lives -----------------------------------------------------------------------------

    /// <summary>Loads the lives model (a new one at full lives when there is no usable record) and catches it up.</summary>
    public static HealthSystem_dz GetHealth_DZ()
    {
        var record = ReadRecord<HealthRecord>(HEALTH_KEY_DZ, r => HealthSystem_dz.StampsAreDates(r) ? null : "a time stamp is outside the range of dates");
        var model = record is null ? null : HealthSystem_dz.FromRecord(record);
        if (model is null)
        {
            model = new HealthSystem_dz();
            model.HealthLifes = DataController.MaxHealth;
        }
        model.Initialize();
        return model;
    }

    public static void SetHealth_DZ(HealthSystem_dz healthContainer) => Store.SetString(HEALTH_KEY_DZ, RecordJson.Write(healthContainer.ToRecord()));

    // ---- points ----------------------------------------------------------------------------

    public static PointsSystem GetBonusCards()
    {
        var record = ReadRecord<PointsRecord>(BONUS_CARDS);
        var model = record is null ? null : new PointsSystem { BonusCardsSaved = record.bonusCardsSaved };
        if (model is null)
        {
            model = new PointsSystem();
            model.BonusCards = 0;
        }
        model.Ininitialize();
        return model;
    }

    public static void SetBonusCards(PointsSystem pointsSystem)
    {
        pointsSystem.SaveResult();
        Store.SetString(BONUS_CARDS, RecordJson.Write(new PointsRecord { bonusCardsSaved = pointsSystem.BonusCardsSaved }));
    }

    /// <summary>
    /// The record stored under <paramref name="key"/>, or null when there is none or it cannot be used
    /// (not a JSON object of the record's shape, or refused by <paramref name="problem"/>, which names
    /// what is wrong). An unusable record counts as missing; its text goes to the log so it is not lost.
    /// </summary>
    private static T? ReadRecord<T>(string key, Func<T, string?>? problem = null) where T : class
    {
        if (!Store.HasKey(key))
            return null;
        var text = Store.GetString(key, "");
        var record = RecordJson.TryRead<T>(text, out var reason);
        if (record is not null && problem?.Invoke(record) is { } refused)
        {
            reason = refused;
            record = null;
        }
        if (record is null)
            ReportDamaged(key, text, reason);
        return record;
    }

    private static void ReportDamaged(string key, string text, string reason)
    {
        var shown = text.Length > 200 ? text[..200] + "..." : text;
        Log.Warning($"saved record \"{key}\" cannot be read ({reason}); using the default. It held: {shown}");
    }
}

/// <summary>The ids of the unlocked skyboxes, in the order they were unlocked.</summary>
public sealed class AvailableSkyboxes
{
    public List<string> availableSkyboxes = new();
}
