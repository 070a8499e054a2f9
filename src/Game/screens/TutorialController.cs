using System.Globalization;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;

namespace Quorvel.Screens;

/// <summary>The tutorial panel: how to turn the tower, what the three platforms mean, the lives and the shop; it takes the main menu's place while open.</summary>
public sealed class TutorialController : Component
{
    public TextWidget? turnTxt;
    public TextWidget? redPlatform;
    public TextWidget? bluePlatform;
    public TextWidget? greenPlatform;
    public TextWidget? lifesTxt;
    public TextWidget? lifesAddTxt;
    public TextWidget? shopTxt;
    public SceneObject? mainMenuWindow;

    protected override void Start()
    {
        Write(turnTxt, LocalizationHelper.GetTextForLanguageByKey("turnControls"));
        Write(redPlatform, LocalizationHelper.GetTextForLanguageByKey("barrier"));
        Write(bluePlatform, LocalizationHelper.GetTextForLanguageByKey("bonse"));
        Write(greenPlatform, LocalizationHelper.GetTextForLanguageByKey("nextLevel"));
        Write(lifesTxt, LocalizationHelper.GetTextForLanguageByKey("maximunLifes") + " "
            + DataController.GameplaySettings.maxLifes.ToString(CultureInfo.InvariantCulture));
        Write(lifesAddTxt, LocalizationHelper.GetTextForLanguageByKey("add"));
        Write(shopTxt, LocalizationHelper.GetTextForLanguageByKey("shop"));
    }

    public void OpenTutorialPanel()
    {
        SceneObject.SetActive(true);
        mainMenuWindow?.SetActive(false);
    }

    public void CloseCurrentPanel()
    {
        SceneObject.SetActive(false);
        mainMenuWindow?.SetActive(true);
    }

    /// <summary>Leaves the tutorial for the shop, which has its own way back.</summary>
    public void OpenShowWindow() => SceneObject.SetActive(false);

    private static void Write(TextWidget? widget, string text)
    {
        if (widget is not null)
            widget.Text = text;
    }
}
