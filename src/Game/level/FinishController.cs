using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Level;

/// <summary>
/// The finish platform at the foot of the tower: landing on it freezes the ball and, 1.5 s of game
/// time later, raises the level number and builds the next, taller level.
/// </summary>
public sealed class FinishController : Component
{
    private const double WaitBeforeNextLevel = 1.5;

    /// <summary>The confetti, banner and sound of a finished level; optional.</summary>
    public FinishCelebration? celebration;

    private bool collisionDone;

    protected override void OnCollisionEnter(Collision collision)
    {
        var body = collision.Rigidbody;
        if (body is null || collisionDone || collision.SceneObject.GetComponent<IBumpable>() is null || !body.UseGravity)
            return;
        body.UseGravity = false;
        body.IsKinematic = true;
        collisionDone = true;
        var result = ScoreCounter.instance?.FinishLevel();
        if (celebration is not null && LevelController.instance is { } level)
        {
            var hue = collision.SceneObject.GetComponent<IContactFeedback>()?.LastPlatformColor
                ?? World.Services.Assets.Get<Material>(Scenes.GameLook.PlatformCalm)?.Color
                ?? FinishCelebration.Gold;
            celebration.Celebrate(collision.Point, level.CurrentLevel, hue, result);
        }
        StartContinuation(NextLevel(body));
    }

    // The ball's body is handed over as the contact gave it; the wait only needs the time.
    private IEnumerator<Wait?> NextLevel(Rigidbody rbInput)
    {
        _ = rbInput;
        yield return Wait.ForSeconds(WaitBeforeNextLevel);
        LoadNextLevel();
    }

    private void LoadNextLevel()
    {
        collisionDone = false;
        if (LevelController.instance is not { } level)
            return;
        level.CurrentLevel = level.CurrentLevel + 1;
        World.Services.Log.Info("Next level move = " + level.CurrentLevel);
        level.LoadNextLevel();
    }
}
