using System.Text.Json.Serialization;
using Quorvel.Engine.Services;

namespace Quorvel.Ads;

/// <summary>The authored settings of the adverts: who the game is at the service, and how the house advert behaves.</summary>
public sealed class AdSettings
{
    public const string AD_SETTINGS_PATH = "ScriptapleObjects/Ads/AdSettings";

    /// <summary>The game's identifier at the advertising service, a numeric text.</summary>
    [JsonRequired] public string gameId = "";

    /// <summary>How long the house advert runs, in real seconds.</summary>
    [JsonRequired] public float advertSeconds;

    /// <summary>Whether the house advert is ready once the service has started.</summary>
    [JsonRequired] public bool advertsReady;

    /// <summary>The settings of the running world, loaded on first use and kept by its assets; missing or unusable ones throw.</summary>
    public static AdSettings Current => GameRuntime.Services.Assets.LoadCached(AD_SETTINGS_PATH, Load)!;

    /// <summary>Why these values cannot run the adverts, or null when they can.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(gameId) || !gameId.All(char.IsAsciiDigit))
            return "gameId must be a numeric text";
        if (!float.IsFinite(advertSeconds) || advertSeconds < 1 || advertSeconds > 60)
            return "advertSeconds must be between 1 and 60";
        return null;
    }

    private static AdSettings Load(IAssets assets) =>
        GameContent.Load(assets, AD_SETTINGS_PATH, GameContentJson.Default.AdSettings, s => s.Problem());
}
