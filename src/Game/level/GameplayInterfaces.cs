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
    /// <summary>Turns by <paramref name="rotateValue"/> degrees (before the view's sign).</summary>
    void RotateObject(float rotateValue);
}
