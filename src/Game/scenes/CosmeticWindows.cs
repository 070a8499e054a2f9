using System.Numerics;
using InnerLocalization;
using Quorvel.Cosmetics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;

namespace Quorvel.Scenes;

/// <summary>
/// The ball-skin window and the skybox window: modal panels over either scene, with a grid of entry
/// cards (a picture and its state under it) made from an entry template, and a close button at the
/// bottom. Reference pixels of 540×960; entry offsets from the card's top left.
/// </summary>
public static class CosmeticWindows
{
    /// <summary>Over every other panel: the ball-skin window opens from the pause panel.</summary>
    public const int Order = UiTheme.PanelOrder + 10;

    private const int Columns = 3;
    private const float Spacing = 12f;
    private const float PanelWidth = 500f;
    private const float TitleTop = 22f;
    private const float TitleBottom = 82f;
    private const float CloseHeight = 76f;

    /// <summary>How far a card sits inside its cell: the width of the frame a selected one shows.</summary>
    private const float FrameWidth = 5f;

    private static readonly Vector2 SkinCell = new(140, 172);
    private static readonly Vector2 SkyCell = new(140, 232);

    /// <summary>A selected entry's frame.</summary>
    public static readonly Color Accent = UiTheme.Primary;

    /// <summary>
    /// The ball-skin window, hidden. Its grid is sized for the entries the catalog shows. The close
    /// button also runs <paramref name="onClose"/> (what the scene shows again).
    /// </summary>
    public static ShopWindow BuildShopWindow(World world, Action? onClose = null)
    {
        var assets = world.Services.Assets;
        var store = CosmeticsCatalogs.Store(assets);
        var skins = CosmeticsCatalogs.Skins();
        var shown = store.storeData.Count(e => !e.disableItemFlag && skins.allPlayerSkins.Exists(s => s.id == e.ingameName));
        var gridHeight = GridHeight(shown, SkinCell);

        const float defaultTop = TitleBottom + 14, defaultHeight = 112;
        var gridTop = defaultTop + defaultHeight + 22;
        var height = gridTop + gridHeight + 24 + CloseHeight + 26;
        var (root, panel) = UiKit.Modal(world, "ShopWindow", new Vector2(PanelWidth, height), order: Order);
        UiKit.Line(world, panel, "ShopTitle", TitleTop, TitleBottom, UiTheme.TitleSize, UiTheme.TextDark, Order).Text =
            LocalizationHelper.GetTextForLanguageByKey("ballSkins");

        var window = root.AddComponent<ShopWindow>();
        window.storeContainer = store;
        window.skinsCon = skins;
        window.shopItemTemplate = SkinEntry();

        // The default ball: a wide card of its own, the ball at its left and its state at its right.
        var rowWidth = Columns * SkinCell.X + (Columns - 1) * Spacing;
        var frame = Frame(world, panel, "DefaultBallFrame", new Vector2((PanelWidth - rowWidth) / 2, defaultTop), new Vector2(rowWidth, defaultHeight));
        var button = world.CreateObject("DefaultBallButton", panel).AddComponent<ButtonWidget>();
        button.Place(Vector2.Zero, Vector2.Zero, new Vector2((PanelWidth - rowWidth) / 2 + FrameWidth, defaultTop + FrameWidth), new Vector2((PanelWidth + rowWidth) / 2 - FrameWidth, defaultTop + defaultHeight - FrameWidth));
        button.Color = UiTheme.PanelRow;
        button.CornerRadius = UiTheme.ButtonRadius;
        button.GreyWhenNotClickable = false;
        button.Order = Order;
        button.AddClickHandler(window.OnDefaultBallButtonClick);
        window.defaultBallButton = button;
        window.defaultBallButtonImage = UiKit.Picture(world, button.SceneObject, "DefaultBallImage", SkinLooks.PictureName(SkinsHelper.DefaultSkin), new Vector2(66, defaultHeight / 2 - FrameWidth), new Vector2(88), new Color(1, 1, 1), Order);
        var label = UiKit.Fill(world, button.SceneObject, "DefaultBallText", new Vector2(136, 0), new Vector2(-20, 0), UiTheme.ButtonSize, UiTheme.TextDark, Order);
        label.Align = TextAlign.Left;
        window.defaultBallButtonText = label;
        window.defaultSelectedMark = frame;

        window.shopItemsParrent = Grid(world, panel, "ShopItems", gridTop, SkinCell);
        CloseButton(world, panel, "CloseShopButton", height - CloseHeight - 26, window.CloseWindow, onClose);
        return window;
    }

    /// <summary>The skybox window, hidden: the banked points on a chip under the title, then the backgrounds.</summary>
    public static SkyboxSelectionWindow BuildSkyboxWindow(World world, Action? onClose = null)
    {
        var assets = world.Services.Assets;
        UiIcons.Register(assets);
        var catalog = CosmeticsCatalogs.Skyboxes(assets);
        const float pointsTop = TitleBottom + 8, pointsHeight = 52;
        var gridTop = pointsTop + pointsHeight + 20;
        var height = gridTop + GridHeight(catalog.storeData.Count, SkyCell) + 24 + CloseHeight + 26;
        var (root, panel) = UiKit.Modal(world, "SkyboxWindow", new Vector2(PanelWidth, height), order: Order);
        UiKit.Line(world, panel, "SkyboxTitle", TitleTop, TitleBottom, UiTheme.TitleSize, UiTheme.TextDark, Order).Text =
            LocalizationHelper.GetTextForLanguageByKey("backgrounds");

        var window = root.AddComponent<SkyboxSelectionWindow>();
        window.skyboxContainer = catalog;
        window.skyboxItemTemplate = SkyEntry();

        var chip = world.CreateObject("PointsChip", panel).AddComponent<PanelWidget>();
        chip.PlaceAt(new Vector2(0.5f, 0), new Vector2(170, pointsHeight), new Vector2(0, pointsTop + pointsHeight / 2));
        chip.Color = UiTheme.PanelRow;
        chip.CornerRadius = UiTheme.ChipRadius;
        chip.Order = Order;
        UiKit.CardIcon(world, chip.SceneObject, "CardIcon", Vector2.Zero, new Vector2(25, pointsHeight / 2 - 18), new Vector2(51, pointsHeight / 2 + 18), 5, Order);
        var points = UiKit.Fill(world, chip.SceneObject, "PointsValue", new Vector2(66, 0), new Vector2(-16, 0), UiTheme.ButtonSize, UiTheme.TextDark, Order);
        points.Align = TextAlign.Left;
        window.currentPointsValue = points;

        window.skyboxItemsParrent = Grid(world, panel, "SkyboxItems", gridTop, SkyCell);
        CloseButton(world, panel, "CloseSkyboxButton", height - CloseHeight - 26, window.CloseWindow, onClose);
        return window;
    }

    /// <summary>A ball-skin entry: a card with the ball's picture and its state under it.</summary>
    private static Template SkinEntry() => new("ShopItem", world =>
    {
        var (root, button, picture, label, selected) = EntryCard(world, "ShopItem", SkinCell, new Vector2(SkinCell.X / 2, 70), new Vector2(104));
        var item = root.AddComponent<ShopItem>();
        item.button = button;
        item.productImage = picture;
        item.price = label;
        item.selectedMark = selected;
        return root;
    }, typeof(ShopItem));

    /// <summary>A skybox entry: its picture, a lock over it while it is locked, and its state or price under it.</summary>
    private static Template SkyEntry() => new("SkyboxItem", world =>
    {
        var pictureSize = new Vector2(114, 152);
        var (root, button, picture, label, selected) = EntryCard(world, "SkyboxItem", SkyCell, new Vector2(SkyCell.X / 2, 13 + pictureSize.Y / 2), pictureSize);
        var item = root.AddComponent<SkyboxItem>();
        item.button = button;
        item.productImage = picture;
        item.price = label;
        item.selectedMark = selected;

        var lockChip = world.CreateObject("LockChip", button.SceneObject).AddComponent<PanelWidget>();
        lockChip.Place(Vector2.Zero, Vector2.Zero, new Vector2(SkyCell.X / 2 - 26, 13 + pictureSize.Y / 2 - 26), new Vector2(SkyCell.X / 2 + 26, 13 + pictureSize.Y / 2 + 26));
        lockChip.Color = UiTheme.Chip with { A = 0.7f };
        lockChip.CornerRadius = 26;
        lockChip.Order = Order;
        UiKit.Picture(world, lockChip.SceneObject, "LockIcon", UiIcons.Lock, new Vector2(26), new Vector2(36), new Color(1, 1, 1), Order);
        item.lockedMark = lockChip.SceneObject;
        return root;
    }, typeof(SkyboxItem));

    /// <summary>The parts of an entry: the cell, its green frame (shown when selected), the card button, its picture and its label.</summary>
    private static (SceneObject Root, ButtonWidget Button, ImageWidget Picture, TextWidget Label, SceneObject Selected) EntryCard(
        World world, string name, Vector2 cell, Vector2 pictureCentre, Vector2 pictureSize)
    {
        // The root fills the grid's slot; everything else is placed in it.
        var root = world.CreateObject(name);
        var slot = root.AddComponent<PanelWidget>();
        slot.Color = new Color(0, 0, 0, 0);
        slot.Order = Order;
        var selected = Frame(world, root, name + "Frame", Vector2.Zero, cell);
        var button = world.CreateObject(name + "Button", root).AddComponent<ButtonWidget>();
        button.Place(Vector2.Zero, Vector2.One, new Vector2(FrameWidth), new Vector2(-FrameWidth));
        button.Color = UiTheme.PanelRow;
        button.CornerRadius = UiTheme.ButtonRadius - 4;
        button.GreyWhenNotClickable = true;
        button.Order = Order;
        var picture = UiKit.Picture(world, button.SceneObject, name + "Picture", "", pictureCentre - new Vector2(FrameWidth), pictureSize, new Color(1, 1, 1), Order);
        var labelTop = pictureCentre.Y + pictureSize.Y / 2 + 4 - FrameWidth;
        var label = world.CreateObject(name + "Price", button.SceneObject).AddComponent<TextWidget>();
        label.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(6, labelTop), new Vector2(-6, -4));
        label.FontSize = UiTheme.SmallSize + 2;
        label.Color = UiTheme.TextDark;
        label.Order = Order;
        return (root, button, picture, label, selected);
    }

    /// <summary>A green rounded frame around a rectangle, hidden; a selected entry shows it.</summary>
    private static SceneObject Frame(World world, SceneObject parent, string name, Vector2 min, Vector2 size)
    {
        var frame = world.CreateObject(name, parent).AddComponent<PanelWidget>();
        frame.Place(Vector2.Zero, Vector2.Zero, min - new Vector2(1), min + size + new Vector2(1));
        frame.Color = Accent;
        frame.CornerRadius = UiTheme.ButtonRadius + 1;
        frame.Order = Order;
        frame.SceneObject.SetActive(false);
        return frame.SceneObject;
    }

    /// <summary>The grid the entries are made in, centred across the panel.</summary>
    private static SceneObject Grid(World world, SceneObject panel, string name, float top, Vector2 cell)
    {
        var width = Columns * cell.X + (Columns - 1) * Spacing;
        var holder = world.CreateObject(name, panel);
        var area = holder.AddComponent<PanelWidget>();
        area.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-width / 2, top), new Vector2(width / 2, 0));
        area.Color = new Color(0, 0, 0, 0);
        area.Order = Order;
        var grid = holder.AddComponent<GridLayout>();
        grid.Columns = Columns;
        grid.CellSize = cell;
        grid.Spacing = Spacing;
        return holder;
    }

    private static float GridHeight(int entries, Vector2 cell)
    {
        var rows = Math.Max(1, (entries + Columns - 1) / Columns);
        return rows * cell.Y + (rows - 1) * Spacing;
    }

    private static void CloseButton(World world, SceneObject panel, string name, float top, Action close, Action? alsoOnClose)
    {
        var (button, _, _) = UiKit.LabelledButton(world, panel, name, top, new Vector2(320, CloseHeight), ButtonKind.Primary, "close", close, Order);
        if (alsoOnClose is not null)
            button.AddClickHandler(alsoOnClose);
    }
}
