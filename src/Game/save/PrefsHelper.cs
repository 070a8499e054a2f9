using Quorvel.Engine;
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
        var text = Store.GetString(SKYBOX, "");
        if (text.Length == 0)
            return new AvailableSkyboxes();
        var record = RecordJson.TryRead<AvailableSkyboxes>(text, out var reason);
        if (record is null)
        {
            ReportDamaged(SKYBOX, text, reason);
            return new AvailableSkyboxes();
        }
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
        HealthSystem_dz? model = null;
        if (Store.HasKey(HEALTH_KEY_DZ))
        {
            var text = Store.GetString(HEALTH_KEY_DZ, "");
            var record = RecordJson.TryRead<HealthRecord>(text, out var reason);
            if (record is not null && !HealthSystem_dz.StampsAreDates(record))
            {
                reason = "a time stamp is outside the range of dates";
                record = null;
            }
            if (record is null)
                ReportDamaged(HEALTH_KEY_DZ, text, reason);
            else
                model = HealthSystem_dz.FromRecord(record);
        }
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
        PointsSystem? model = null;
        if (Store.HasKey(BONUS_CARDS))
        {
            var text = Store.GetString(BONUS_CARDS, "");
            var record = RecordJson.TryRead<PointsRecord>(text, out var reason);
            if (record is null)
                ReportDamaged(BONUS_CARDS, text, reason);
            else
                model = new PointsSystem { BonusCardsSaved = record.bonusCardsSaved };
        }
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

    /// <summary>A record that cannot be read is used as if it were missing; its text goes to the log so it is not lost.</summary>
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
