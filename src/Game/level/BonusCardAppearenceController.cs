using Quorvel.Engine.Core;
using Quorvel.Lives;

namespace Quorvel.Level;

/// <summary>
/// Draws, each time its platform is laid, whether a bonus card appears on it and which one. Holds the
/// card it took from the pool: a card not collected goes back with its platform, a collected one
/// goes back at once.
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
    public SceneObject? BonusCard => bonusCard.IsLive() && !bonusCard!.IsBeingDestroyed && bonusCard.ActiveSelf ? bonusCard : null;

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
        var card = ObjectPoolBehavior.instance is { } pool ? pool.Take(template) : World.Instantiate(template);
        card.Transform.Position = marker.Transform.Position;
        card.Transform.Rotation = System.Numerics.Quaternion.Identity;
        if (suppGoTmp.IsLive())
            card.Transform.SetParent(suppGoTmp!.Transform, keepWorldPose: true);
        if (card.GetComponent<BonusCardRotationController>() is { } taken)
            taken.Holder = this;
        bonusCard = card;
    }

    /// <summary>The ball took <paramref name="card"/>: it goes, if it is still this platform's.</summary>
    internal void Collected(SceneObject card)
    {
        if (card == bonusCard)
            RemoveBonusCard();
    }

    private void RemoveBonusCard()
    {
        if (BonusCard is { } card)
        {
            if (card.GetComponent<BonusCardRotationController>() is { } taken)
                taken.Holder = null;
            if (ObjectPoolBehavior.instance is { } pool)
                pool.PutBack(card);
            else
                World.Destroy(card);
        }
        bonusCard = null;
    }
}
