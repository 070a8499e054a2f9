using Quorvel.Engine.Core;
using Quorvel.Lives;

namespace Quorvel.Level;

/// <summary>
/// Draws, each time its platform is laid, whether a bonus card appears on it and which one. Owns the
/// card it made: a card not collected goes away with its platform.
/// </summary>
public sealed class BonusCardAppearenceController : Component
{
    private const string SupportTag = "sp";

    public List<SceneObject> bonusCardPositions = new();
    public List<Template> bonusCardObjects = new();

    private SceneObject? bonusCard;
    private SceneObject? suppGoTmp;
    private bool startDone;

    /// <summary>The live card on this platform, or null.</summary>
    public SceneObject? BonusCard => bonusCard.IsLive() && !bonusCard!.IsBeingDestroyed ? bonusCard : null;

    protected override void Start()
    {
        suppGoTmp = World.FindWithTag(SupportTag);
        SwapBonusCard();
        startDone = true;
    }

    protected override void OnEnable()
    {
        if (startDone && BonusCard is null)
            SwapBonusCard();
    }

    protected override void OnDisable() => RemoveBonusCard();

    protected override void OnDestroy() => RemoveBonusCard();

    private void SwapBonusCard()
    {
        var random = World.Services.Random;
        var draw = random.Range(0, 100);
        if (draw > DataController.GameplaySettings.bonusCardAppearenceProb)
            return;
        if (bonusCardPositions.Count == 0 || bonusCardObjects.Count == 0)
            return;
        var marker = bonusCardPositions[0];
        var template = bonusCardObjects[random.Range(0, bonusCardObjects.Count)];
        var card = World.Instantiate(template);
        card.Transform.Position = marker.Transform.Position;
        card.Transform.Rotation = System.Numerics.Quaternion.Identity;
        if (suppGoTmp.IsLive())
            card.Transform.SetParent(suppGoTmp!.Transform, keepWorldPose: true);
        bonusCard = card;
    }

    private void RemoveBonusCard()
    {
        if (BonusCard is { } card)
            World.Destroy(card);
        bonusCard = null;
    }
}
