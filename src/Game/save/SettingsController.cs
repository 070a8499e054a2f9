using Quorvel.Engine.Core;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Widgets;

namespace Quorvel.Save;

/// <summary>
/// The player's settings (sound, camera view, level-start countdown), the best level reached, and
/// the in-memory count of continues after an advert. The settings live under integer keys of the
/// preference store; a read of a missing key writes its default back.
/// </summary>
public sealed class SettingsController : Component
{
    private const string SOUND_KEY = "isSoundEnabled";
    private const string CAMERA_KEY = "cameraPos";
    private const string PREVIEW_KEY = "preview";
    private const string MAX_LEVEL_KEY = "maxLevel";
    private const string BEST_SCORE_KEY = "bestScore";
    private const string BEST_COMBO_KEY = "bestCombo";

    /// <summary>Sound on; read before the first frame and flipped by <see cref="SwithSoundState"/>.</summary>
    public bool isSoundEnabled;

    private uint gamesResumedAfterAdv;

    // The view is read every frame by the camera, the tower and the ball: kept here once read or set,
    // rather than looked up in the store by its key each time.
    private int? cameraPosition;

    /// <summary>The surviving settings component, or null before the first one is created.</summary>
    public static SettingsController? instance => World.Current?.Shared.Get<SettingsController>();

    /// <summary>Raised after each sound switch with the widgets the switching view passed in.</summary>
    public event Action<TextWidget, ImageWidget>? OnSoundStateChange;

    /// <summary>Raised when the camera view is set, and when it is first read from a store that lacks it.</summary>
    public event Action? OnCameraPositionChange;

    public uint GamesResumedAfterAdv
    {
        get => gamesResumedAfterAdv;
        set => gamesResumedAfterAdv = value;
    }

    private IPreferenceStore Store => World.Services.Prefs;

    protected override void Awake()
    {
        if (World.Shared.Get<SettingsController>() is { } existing)
        {
            // Each load of a scene that holds the settings starts the continue count afresh.
            existing.gamesResumedAfterAdv = 0;
            Destroy(SceneObject);
            return;
        }
        gamesResumedAfterAdv = 0;
        World.Shared.Set(this);
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    protected override void Start()
    {
        isSoundEnabled = IsSoundEnabled();
        if (!isSoundEnabled)
            World.Services.Audio.MasterVolume = 0f;
    }

    public void ResumedAfterAdv() => gamesResumedAfterAdv++;

    public bool IsSoundEnabled()
    {
        if (!Store.HasKey(SOUND_KEY))
        {
            Store.SetInt(SOUND_KEY, 1);
            return true;
        }
        return Store.GetInt(SOUND_KEY) == 1;
    }

    public void SwithSoundState(TextWidget soundText, ImageWidget buttonImage)
    {
        isSoundEnabled = !isSoundEnabled;
        Store.SetInt(SOUND_KEY, isSoundEnabled ? 1 : 0);
        OnSoundStateChange?.Invoke(soundText, buttonImage);
    }

    /// <summary>
    /// The best level reached; 0 when none is stored. A stored value no play can reach (below 0, or beyond
    /// <see cref="HighestLevel"/>) is a damaged record: it is logged with what it held and replaced by the
    /// default, as any damaged record is.
    /// </summary>
    public int MaxLevelGet() => ReadCount(MAX_LEVEL_KEY, HighestLevel, "a level");

    /// <summary>The best score of one level, 0 when none is stored; a negative one is a damaged record.</summary>
    public int BestScoreGet() => ReadCount(BEST_SCORE_KEY, int.MaxValue, "a score");

    /// <summary>Records <paramref name="score"/> when it beats the stored best score; never lowers it. Returns the stored best.</summary>
    public int BestScoreSet(int score) => RaiseCount(BEST_SCORE_KEY, score, BestScoreGet());

    /// <summary>The most platforms ever dropped through in one fall, 0 when none is stored; a negative count is a damaged record.</summary>
    public int BestComboGet() => ReadCount(BEST_COMBO_KEY, int.MaxValue, "a count of platforms");

    /// <summary>Records <paramref name="combo"/> when it beats the stored best; never lowers it. Returns the stored best.</summary>
    public int BestComboSet(int combo) => RaiseCount(BEST_COMBO_KEY, combo, BestComboGet());

    /// <summary>
    /// A stored count: 0 when the key is missing (and then written back). A value no play can reach
    /// (below 0, or beyond <paramref name="highest"/>) is a damaged record: it is logged with what it
    /// held and replaced by the default.
    /// </summary>
    private int ReadCount(string key, int highest, string what)
    {
        if (!Store.HasKey(key))
            Store.SetInt(key, 0);
        var stored = Store.GetInt(key);
        if (stored < 0 || stored > highest)
        {
            var range = highest == int.MaxValue ? "of 0 or more" : $"from 0 to {highest}";
            World.Services.Log.Warning($"saved record \"{key}\" cannot be used (it held {stored}, not {what} {range}); using the default, 0");
            Store.SetInt(key, 0);
            return 0;
        }
        return stored;
    }

    private int RaiseCount(string key, int value, int best)
    {
        if (value <= best)
            return best;
        Store.SetInt(key, value);
        return value;
    }

    /// <summary>
    /// The last level number: the level controller counts no further, so no play ever stores a best level
    /// above it. The tower stops growing long before (<see cref="Level.LevelController.TallestTowerLevel"/>),
    /// so every level past that one takes at least the fall down that tower, some 3,000 seconds of play:
    /// reaching this one would take millennia of play, and centuries of a headless run.
    /// </summary>
    public const int HighestLevel = 100_000_000;

    /// <summary>Records <paramref name="_level"/> when it beats the stored best; never lowers it. Returns the stored best.</summary>
    public int MaxLevelSet(int _level)
    {
        if (!Store.HasKey(MAX_LEVEL_KEY) || Store.GetInt(MAX_LEVEL_KEY) < _level)
            Store.SetInt(MAX_LEVEL_KEY, _level);
        return Store.GetInt(MAX_LEVEL_KEY);
    }

    /// <summary>0 is the side view; any other value the view from above.</summary>
    public int CameraPosition()
    {
        if (cameraPosition is { } known)
            return known;
        if (!Store.HasKey(CAMERA_KEY))
        {
            Store.SetInt(CAMERA_KEY, 0);
            cameraPosition = 0;
            OnCameraPositionChange?.Invoke();
        }
        cameraPosition = Store.GetInt(CAMERA_KEY);
        return cameraPosition.Value;
    }

    public void SetCameraPosition(int i)
    {
        Store.SetInt(CAMERA_KEY, i);
        cameraPosition = i;
        OnCameraPositionChange?.Invoke();
    }

    /// <summary>1 when each level starts with the countdown, 0 when it does not.</summary>
    public int PreviewStatus()
    {
        if (!Store.HasKey(PREVIEW_KEY))
            Store.SetInt(PREVIEW_KEY, 1);
        return Store.GetInt(PREVIEW_KEY);
    }

    public void SetPreviewStatus(int i) => Store.SetInt(PREVIEW_KEY, i);
}
