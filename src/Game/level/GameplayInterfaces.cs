using Quorvel.Engine.Core;

namespace Quorvel.Level;

/// <summary>The ball, as platforms, the finish and bonus cards see it. Only the ball carries one.</summary>
public interface IBumpable
{
    /// <summary>Set by a platform at each contact, cleared at each level start.</summary>
    bool IsWasBumped { get; set; }

    /// <summary>An ordinary platform was touched: bounce.</summary>
    void BumpOnBarrier();

    /// <summary>The ball's world height.</summary>
    float GetPosY();

    /// <summary>An enemy platform was touched: stop, and a life is at stake.</summary>
    void BumpOnEnemy();
}

/// <summary>A pooled barrier element that lays itself on the tower when taken from the pool.</summary>
public interface IPoolable
{
    void PoolStart();

    void BreakeAnimationSet(bool _value);
}

/// <summary>The turnable tower.</summary>
public interface IRotateable
{
    /// <summary>Turns by <paramref name="rotateValue"/> degrees; a positive turn carries the near face to the viewer's left.</summary>
    void RotateObject(float rotateValue);
}

/// <summary>What the ball shows and sounds at its contacts; the platforms, the cards and the finish tell it where.</summary>
public interface IContactFeedback
{
    /// <summary>A bounce off <paramref name="platform"/> at the contact <paramref name="point"/> on its top.</summary>
    void OnBounce(SceneObject platform, System.Numerics.Vector3 point);

    /// <summary>An enemy platform stopped the ball.</summary>
    void OnEnemyHit(System.Numerics.Vector3 point);

    /// <summary>A card in <paramref name="color"/> was taken at <paramref name="position"/>.</summary>
    void OnCardTaken(System.Numerics.Vector3 position, Quorvel.Engine.Rendering.Color color);

    /// <summary>The colour of the last platform bounced on (the level's hue), or null before the first bounce.</summary>
    Quorvel.Engine.Rendering.Color? LastPlatformColor { get; }
}

/// <summary>The look every calm platform of the level being played wears; the scene's palette answers it.</summary>
public interface ICalmPlatformLook
{
    /// <summary>The current level's calm material, or null to keep the barrier type's own.</summary>
    Quorvel.Engine.Rendering.Material? CalmLook { get; }
}
