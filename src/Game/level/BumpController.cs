using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Level;

/// <summary>
/// A barrier platform: gives it its type and look, reports the ball's contacts to the ball, and
/// recycles the platform once the ball has dropped below it.
/// </summary>
public sealed class BumpController : Component
{
    public BarierTypeSO? barierType;

    /// <summary>The type in force: copied from <see cref="barierType"/> before the first frame.</summary>
    public bool isEnemy;

    protected override void Start()
    {
        if (barierType is null)
            return;
        isEnemy = barierType.isEnemy;
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            // A pooled copy first comes onto the tower in the middle of some level: it wears that level's
            // calm look, like every other calm platform, rather than the type's authored one.
            var levelLook = isEnemy ? null : World.FindComponent<ICalmPlatformLook>()?.CalmLook;
            // Loaded types were checked at start-up; this catches one made in code.
            renderer.Material = levelLook ?? barierType.MaterialIn(World.Services.Assets)
                ?? throw new ContentException("barrier type", barierType.Problem(World.Services.Assets) ?? "barierMaterial: no material");
        }
    }

    protected override void Update()
    {
        var level = LevelController.instance;
        if (level?.playerInterface is not { } ball)
            return;
        if (ball.GetPosY() >= Transform.Position.Y)
            return;
        ScoreCounter.instance?.OnPlatformPassed(Transform.Position.Y);
        level.GetNextPoolElemetn();
        SplatMarks.instance?.ReleaseOn(Transform);
        SceneObject.SetActive(false);
        if (ObjectPoolBehavior.instance is { } pool)
            Transform.SetParent(pool.Transform, keepWorldPose: true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.GetComponent<IBumpable>() is not { } ball)
            return;
        ball.IsWasBumped = true;
        // Any touch ends the run of platforms dropped through in one fall.
        ScoreCounter.instance?.OnPlatformContact();
        var feedback = collision.SceneObject.GetComponent<IContactFeedback>();
        if (isEnemy)
        {
            ball.BumpOnEnemy();
            feedback?.OnEnemyHit(collision.Point);
        }
        else
        {
            ball.BumpOnBarrier();
            feedback?.OnBounce(SceneObject, collision.Point);
        }
    }
}
