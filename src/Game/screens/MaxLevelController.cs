/*
 * Writes one text at start from the saved maximum level; nothing here listens for later changes.
 */
using System.Globalization;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Save;

namespace Quorvel.Screens;

/// <summary>Shows the best level reached ("Level - 7"), written once before the first frame.</summary>
public sealed class MaxLevelController : Component
{
    public TextWidget? maxLevelTxt;

    protected override void Start()
    {
        if (maxLevelTxt is null || SettingsController.instance is not { } settings)
            return;
        // A stored 0 still shows as level 1, since Math.Max lifts anything lower to 1.
        var best = Math.Max(1, settings.MaxLevelGet());
        maxLevelTxt.Text = LocalizationHelper.GetTextForLanguageByKey("level") + " - " + best.ToString(CultureInfo.InvariantCulture);
    }
}
