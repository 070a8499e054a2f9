/*
 * Fills one entry of the skin window from its catalog data and the saved skin id. ShopWindow
 * creates the entry and calls Initialize with its own OpenWindow as the refresh action. Clicking
 * an unselected entry saves its skin and runs that action, which replaces the entries with new
 * ones showing the new state.
 */
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Helpers.PrefsHelper;

namespace Quorvel.Cosmetics;

/// <summary>One entry of the ball-skin window: the skin's picture and its state, "selected" or "apply".</summary>
public sealed class ShopItem : Component
{
    public ImageWidget? productImage;
    public TextWidget? price;
    public ButtonWidget? button;
    public ShopItemModel? shopProduct;
    public Action? refreshWindowAction;

    /// <summary>Shown on the selected entry only: its frame in the window's accent.</summary>
    public SceneObject? selectedMark;

    public void Initialize(ShopItemModel shopProduct, Action? refreshWindowAction)
    {
        this.shopProduct = shopProduct;
        this.refreshWindowAction = refreshWindowAction;
        if (button is not null)
        {
            // Back to the unselected state first, since SetAsEquipable only switches these two
            // flags off; old handlers go so that a repeated call cannot stack them.
            button.Clickable = true;
            button.GreyWhenNotClickable = true;
            button.RemoveAllClickHandlers();
        }
        SetAsEquipable();
        if (productImage is not null)
            productImage.Picture = shopProduct.innerStoreData.itemImage;
    }

    /// <summary>
    /// Needs shopProduct set, so Initialize stores it first.
    /// </summary>
    private void SetAsEquipable()
    {
        var skin = shopProduct!.innerStoreData.ingameName;
        var selected = string.Equals(skin, PrefsHelper.GetCurrentSkin(), StringComparison.Ordinal);
        selectedMark?.SetActive(selected);
        if (selected)
        {
            Write(price, LocalizationHelper.GetTextForLanguageByKey("selected"));
            if (button is not null)
            {
                button.Clickable = false;
                // Chosen, not disabled: it keeps its colours, framed.
                button.GreyWhenNotClickable = false;
            }
            return;
        }
        Write(price, LocalizationHelper.GetTextForLanguageByKey("apply"));
        button?.AddClickHandler(() =>
        {
            // Saved before the refresh, because the rebuilt entries compare themselves with the
            // saved skin.
            PrefsHelper.SetCurrentSkin(skin);
            refreshWindowAction?.Invoke();
        });
    }

    private static void Write(TextWidget? widget, string text)
    {
        if (widget is not null)
            widget.Text = text;
    }
}
