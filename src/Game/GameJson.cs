using System.Text.Json;
using System.Text.Json.Serialization;
using InnerLocalization;
using Quorvel.Ads;
using Quorvel.Cosmetics;
using Quorvel.Helpers.PrefsHelper;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Save;

namespace Quorvel;

/// <summary>
/// The JSON metadata of the game's content files, made when the game is compiled rather than found by
/// reflection at every start (and so that a build compiled ahead of time reads them too). Its rules are
/// the engine's reading rules for data assets.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(GameplaySettings))]
[JsonSerializable(typeof(BarierTypeSO))]
[JsonSerializable(typeof(SkinsContainer))]
[JsonSerializable(typeof(StoreContainer))]
[JsonSerializable(typeof(SkyboxContainer))]
[JsonSerializable(typeof(LanguageLocalization))]
[JsonSerializable(typeof(AdSettings))]
public sealed partial class GameContentJson : JsonSerializerContext;

/// <summary>The JSON metadata of the saved records; its rules are those <see cref="RecordJson"/> describes.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = false,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(HealthRecord))]
[JsonSerializable(typeof(PointsRecord))]
[JsonSerializable(typeof(AvailableSkyboxes))]
internal sealed partial class GameRecordJson : JsonSerializerContext;
