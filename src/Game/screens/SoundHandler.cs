using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;
using Quorvel.Save;

namespace Quorvel.Screens;

/// <summary>
/// Brings every sound button of its scene up to date: on each sound toggle the settings pass the
/// pressed button's text and image, and this writes "musicOn" or "musicOff", the matching picture and
/// the game's volume. Every scene with a sound button holds one.
/// </summary>
public sealed class SoundHandler : Component
{
    /// <summary>The picture of a sound button while sound is on.</summary>
    public string soundOnImg = "";

    /// <summary>The picture of a sound button while sound is off.</summary>
    public string soundOffImg = "";

    private SettingsController? settings;

    protected override void Start()
    {
        settings = SettingsController.instance;
        if (settings is not null)
            settings.OnSoundStateChange += OnSoundStateChangeHandler;
    }

    protected override void OnDestroy()
    {
        if (settings is not null)
            settings.OnSoundStateChange -= OnSoundStateChangeHandler;
    }

    public void OnSoundStateChangeHandler(TextWidget soundText, ImageWidget btnImage) =>
        ApplySoundView(soundText, btnImage, soundOnImg, soundOffImg, World.Services.Audio);

    /// <summary>
    /// The sound view rule: the text, the picture and the volume that go with the settings' sound
    /// state. The settings panel applies it with its own pictures when it is made.
    /// </summary>
    public static void ApplySoundView(TextWidget? soundText, ImageWidget? btnImage, string onPicture, string offPicture, IAudio audio)
    {
        var on = SettingsController.instance?.isSoundEnabled == true;
        if (soundText is not null)
            soundText.Text = LocalizationHelper.GetTextForLanguageByKey(on ? "musicOn" : "musicOff");
        audio.MasterVolume = on ? 1f : 0f;
        if (btnImage is not null)
            btnImage.Picture = on ? onPicture : offPicture;
    }
}
