/*
 * Turns one catalog entry into a row of the skybox window. Initialize stores the entry, resets the
 * button and hands over to SetAsEquipable or SetAsLocked, which write the label and attach at most
 * one click handler. A click changes the saved preferences and then calls the refresh callback;
 * the row does not redraw itself. SkyboxSelectionWindow passes its OpenWindow as that callback,
 * which destroys the rows and builds new ones.
 */
using System.Globalization;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Helpers.PrefsHelper;
using Quorvel.Lives;

namespace Quorvel.Cosmetics;

/// <summary>
/// One entry of the skybox window, in one of three states: "selected" (the active background),
/// "apply" (unlocked), or locked, showing "exchange" and the price, which the banked points may pay.
/// </summary>
public sealed class SkyboxItem : Component
{
    public const string PRICE_FORMAT = "{0} {1}";
    public const string DEFAULT_SKYBOX = "default";

    public ImageWidget? productImage;
    public TextWidget? price;
    public ButtonWidget? button;
    public SkyboxDataContainer? skyboxItem;
    public Action? refreshWindowAction;

    /// <summary>Shown on the active background's entry only.</summary>
    public SceneObject? selectedMark;

    /// <summary>Shown on a locked entry: the lock and the card beside the price.</summary>
    public SceneObject? lockedMark;

    public void Initialize(SkyboxDataContainer skyboxItem, Action? refreshWindowAction)
    {
        this.skyboxItem = skyboxItem;
        this.refreshWindowAction = refreshWindowAction;
        if (button is not null)
        {
            // The state methods only switch these flags off, so a repeated call has to start from
            // on, and without the handler of the earlier call.
            button.Clickable = true;
            button.GreyWhenNotClickable = true;
            button.RemoveAllClickHandlers();
        }
        // The default background counts as unlocked even when no unlock is saved for it.
        var available = string.Equals(skyboxItem.skyboxId, DEFAULT_SKYBOX, StringComparison.Ordinal) || PrefsHelper.IsSkyboxAvailable(skyboxItem.skyboxId);
        lockedMark?.SetActive(!available);
        if (available)
            SetAsEquipable();
        else
            SetAsLocked();
        if (productImage is not null)
            productImage.Picture = skyboxItem.itemImage;
    }

    private void SetAsEquipable()
    {
        var id = skyboxItem!.skyboxId;
        var active = string.Equals(PrefsHelper.GetActiveSkybox(), id, StringComparison.Ordinal);
        selectedMark?.SetActive(active);
        if (active)
        {
            Write(LocalizationHelper.GetTextForLanguageByKey("selected"));
            if (button is not null)
            {
                button.Clickable = false;
                // Chosen, not disabled: it keeps its colours, framed.
                button.GreyWhenNotClickable = false;
            }
            return;
        }
        Write(LocalizationHelper.GetTextForLanguageByKey("apply"));
        button?.AddClickHandler(() =>
        {
            PrefsHelper.SetActiveSkybox(id);
            refreshWindowAction?.Invoke();
        });
    }

    private void SetAsLocked()
    {
        var sky = skyboxItem!;
        selectedMark?.SetActive(false);
        Write(string.Format(CultureInfo.InvariantCulture, PRICE_FORMAT, LocalizationHelper.GetTextForLanguageByKey("exchange"), sky.pricePoints));
        // The price itself is enough: at 50 points, 49 banked leaves the button grey and 50 makes
        // it clickable. Without a DataController nothing can be bought.
        if (DataController.Instance is not { } data || data.PointsSystem.BonusCardsSaved < sky.pricePoints)
        {
            if (button is not null)
                button.Clickable = false;
            return;
        }
        // Unlocking does not activate the background: the rebuilt row offers "apply". The refresh
        // comes last because it reads the unlock and the points written before it.
        button?.AddClickHandler(() =>
        {
            var points = data.PointsSystem;
            PrefsHelper.SetSkyboxAsAvail(sky.skyboxId);
            points.BonusCards -= sky.pricePoints;
            PrefsHelper.SetBonusCards(points);
            refreshWindowAction?.Invoke();
        });
    }

    private void Write(string text)
    {
        if (price is not null)
            price.Text = text;
    }
}
