using Quorvel.Engine.Audio;
using Quorvel.Engine.Core;
using Quorvel.Scenes;

namespace Quorvel.Ball;

/// <summary>
/// Plays the sounds of play: the bounce, a little higher with each bounce in a row, the enemy hit, the
/// card and the finish. Muting is the game's master volume, not this component's.
/// </summary>
public sealed class SoundBumpEffectController : Component
{
    /// <summary>Game seconds without a bounce after which the next one starts the row again.</summary>
    public const double RowPause = 2.5;

    private double lastBounce = double.NegativeInfinity;

    public static SoundBumpEffectController? instance => World.Current?.Shared.Get<SoundBumpEffectController>();

    /// <summary>How many bounces came before this one in the current row (0 for the first).</summary>
    public int BounceInRow { get; private set; }

    protected override void Awake()
    {
        if (World.Shared.Get<SoundBumpEffectController>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    public void PlayBumpSound()
    {
        var now = World.Time.Time;
        BounceInRow = now - lastBounce <= RowPause ? Math.Min(BounceInRow + 1, GameSounds.BumpSteps - 1) : 0;
        lastBounce = now;
        if (GetComponent<AudioSource>() is { } source)
        {
            source.Clip = GameSounds.BumpRow[BounceInRow];
            source.Play();
        }
    }

    /// <summary>A landing that is no bounce (an enemy, the finish): the next bounce starts low again.</summary>
    public void EndBounceRow()
    {
        BounceInRow = 0;
        lastBounce = double.NegativeInfinity;
    }

    public void PlayEnemyHit()
    {
        EndBounceRow();
        Play(GameSounds.EnemyHit);
    }

    public void PlayCardTaken() => Play(GameSounds.CardTaken);

    public void PlayFinish()
    {
        EndBounceRow();
        Play(GameSounds.Finish);
    }

    private void Play(string clip) => World.Services.Audio.Play(clip, GetComponent<AudioSource>()?.Volume ?? 1f);
}
