using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Helpers.PrefsHelper;

namespace Quorvel.Cosmetics;

/// <summary>
/// The ball-skin window: an entry for each skin its catalog offers, each "selected" or "apply", and a
/// button of its own for the default ball. Every opening builds the entries afresh from the catalogs
/// and the saved skin, and every choice opens the window again.
/// </summary>
public sealed class ShopWindow : BaseWindow
{
    public Template? shopItemTemplate;
    public SceneObject? shopItemsParrent;
    public StoreContainer? storeContainer;
    public ButtonWidget? defaultBallButton;
    public TextWidget? defaultBallButtonText;
    public ImageWidget? defaultBallButtonImage;
    public SkinsContainer? skinsCon;
    public SkinDataContainer? skinDefault;
    public List<ShopItem> shopItems = new();

    /// <summary>Shown while the default ball is the current skin: the default-ball button's frame.</summary>
    public SceneObject? defaultSelectedMark;

    public override void Initialize()
    {
    }

    public override void Initialize(object inputData)
    {
    }

    public override void OpenWindow()
    {
        SceneObject.SetActive(true);
        ClearAllProductObjects();
        if (storeContainer is not null && shopItemTemplate is not null)
        {
            foreach (var entry in storeContainer.storeData)
            {
                if (entry.disableItemFlag || !SkinsHelper.IsSkinExist(entry.ingameName))
                    continue;
                var copy = World.Instantiate(shopItemTemplate, shopItemsParrent);
                var item = copy.GetComponent<ShopItem>() ?? throw new InvalidOperationException($"Template '{shopItemTemplate.Name}' carries no {nameof(ShopItem)}.");
                item.Initialize(new ShopItemModel { innerStoreData = entry }, OpenWindow);
                shopItems.Add(item);
            }
        }

        skinDefault = skinsCon?.allPlayerSkins.Find(s => string.Equals(s.id, SkinsHelper.DefaultSkin, StringComparison.Ordinal));
        if (skinDefault is not null)
        {
            var isCurrent = string.Equals(skinDefault.id, PrefsHelper.GetCurrentSkin(), StringComparison.Ordinal);
            if (defaultBallButton is not null)
                defaultBallButton.Clickable = !isCurrent;
            defaultSelectedMark?.SetActive(isCurrent);
            if (defaultBallButtonText is not null)
                defaultBallButtonText.Text = LocalizationHelper.GetTextForLanguageByKey(isCurrent ? "selected" : "apply");
            if (defaultBallButtonImage is not null)
                defaultBallButtonImage.Picture = skinDefault.itemImage;
        }
        RaiseRefreshed();
    }

    public override void CloseWindow()
    {
        SceneObject.SetActive(false);
        ClearAllProductObjects();
        // Opened from the pause menu, the game stood nearly still; closing lets it run again.
        if (World.Time.TimeScale != 1f)
            World.Time.TimeScale = 1f;
    }

    public void OnDefaultBallButtonClick()
    {
        if (skinDefault is null)
            return;
        PrefsHelper.SetCurrentSkin(skinDefault.id);
        OpenWindow();
    }

    private void ClearAllProductObjects()
    {
        foreach (var item in shopItems)
        {
            if (item.IsAlive)
                World.Destroy(item.SceneObject);
        }
        shopItems.Clear();
    }
}
