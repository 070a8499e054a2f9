using System.Globalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;

namespace Quorvel.Cosmetics;

/// <summary>
/// The skybox window: the banked points and an entry for every background of the catalog, each
/// "selected", "apply" or locked with its price. Every opening, and every click on an entry, builds
/// the entries afresh from the catalog, the unlocked backgrounds, the active one and the banked points.
/// </summary>
public sealed class SkyboxSelectionWindow : BaseWindow
{
    public Template? skyboxItemTemplate;
    public SceneObject? skyboxItemsParrent;
    public SkyboxContainer? skyboxContainer;
    public TextWidget? currentPointsValue;
    public List<SkyboxItem> skyboxItems = new();

    public override void Initialize()
    {
    }

    public override void Initialize(object inputData)
    {
        if (!IsInitialized)
            IsInitialized = true;
    }

    public override void OpenWindow()
    {
        SceneObject.SetActive(true);
        ClearAllProductObjects();
        // A skybox just unlocked has its looks painted before it is applied.
        CosmeticsPainting.Windows(World, skyboxContainer);
        if (currentPointsValue is not null && DataController.Instance is { } data)
            currentPointsValue.Text = data.PointsSystem.BonusCardsSaved.ToString(CultureInfo.InvariantCulture);
        if (skyboxContainer is not null && skyboxItemTemplate is not null)
        {
            foreach (var entry in skyboxContainer.storeData)
            {
                var copy = World.Instantiate(skyboxItemTemplate, skyboxItemsParrent);
                var item = copy.GetComponent<SkyboxItem>() ?? throw new InvalidOperationException($"Template '{skyboxItemTemplate.Name}' carries no {nameof(SkyboxItem)}.");
                item.Initialize(entry, OpenWindow);
                skyboxItems.Add(item);
            }
        }
        RaiseRefreshed();
    }

    public override void CloseWindow()
    {
        SceneObject.SetActive(false);
        ClearAllProductObjects();
    }

    private void ClearAllProductObjects()
    {
        foreach (var item in skyboxItems)
        {
            if (item.IsAlive)
                World.Destroy(item.SceneObject);
        }
        skyboxItems.Clear();
    }
}
