/*
 * Shows three saved settings as texts and pictures, and passes presses on to the shared settings
 * object, taken once at start. A camera press only hands over the new position; the view is
 * redrawn from the settings' change event. The countdown has no such event here, so its press
 * writes the text itself.
 */
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Save;

namespace Quorvel.Screens;

/// <summary>The start menu's settings: sound, the camera view and the level-start countdown, each a button that shows its state.</summary>
public sealed class SettingPanelController : Component
{
    public TextWidget? soundTxt;
    public ImageWidget? btnImage;
    public string soundOnImg = "";
    public string soundOffImg = "";

    public TextWidget? cameraText;
    public ImageWidget? cameraBtnImg;
    public string cameraNorm = "";
    public string cameraAbove = "";

    public TextWidget? previewTxt;

    private SettingsController? settings;

    protected override void Start()
    {
        settings = SettingsController.instance;
        if (settings is null)
            return;
        // Sets the master volume too, not just the text and the picture.
        SoundHandler.ApplySoundView(soundTxt, btnImage, soundOnImg, soundOffImg, World.Services.Audio);
        ApplyCameraView();
        PreviewTextSet();
        settings.OnCameraPositionChange += ApplyCameraView;
    }

    protected override void OnDestroy()
    {
        if (settings is not null)
            settings.OnCameraPositionChange -= ApplyCameraView;
    }

    /// <summary>
    /// 0 becomes 1 and anything else becomes 0; nothing is redrawn here, as ApplyCameraView hangs
    /// on the change event.
    /// </summary>
    public void CameraButtonClick() => settings?.SetCameraPosition(settings.CameraPosition() != 0 ? 0 : 1);

    public void SwitchSound()
    {
        // The pressed button's own widgets go along with the call, so without either one the press
        // does nothing.
        if (settings is not null && soundTxt is not null && btnImage is not null)
            settings.SwithSoundState(soundTxt, btnImage);
    }

    public void OnPreviewButtonClick()
    {
        if (settings is null)
            return;
        if (settings.PreviewStatus() == 1)
        {
            settings.SetPreviewStatus(0);
            Write(previewTxt, "countDownNo");
        }
        else
        {
            settings.SetPreviewStatus(1);
            Write(previewTxt, "countDownYes");
        }
    }

    /// <summary>
    /// With no settings, null != 0 is true, so the text reads "countDownYes".
    /// </summary>
    public void PreviewTextSet() => Write(previewTxt, settings?.PreviewStatus() != 0 ? "countDownYes" : "countDownNo");

    private void ApplyCameraView()
    {
        if (settings is null)
            return;
        var above = settings.CameraPosition() != 0;
        if (cameraBtnImg is not null)
            cameraBtnImg.Picture = above ? cameraAbove : cameraNorm;
        Write(cameraText, above ? "viewAbove" : "viewSide");
    }

    private static void Write(TextWidget? widget, string key)
    {
        if (widget is not null)
            widget.Text = LocalizationHelper.GetTextForLanguageByKey(key);
    }
}
