using Quorvel.Engine;

namespace Quorvel.Ball;

/// <summary>Plays the bounce sound. Muting is the game's master volume, not this component's.</summary>
public sealed class SoundBumpEffectController : Component
{
    private static SoundBumpEffectController? shared;

    public static SoundBumpEffectController? instance => shared.LiveOrNull();

    protected override void Awake()
    {
        if (instance is not null)
        {
            Destroy(SceneObject);
            return;
        }
        shared = this;
    }

    public void PlayBumpSound() => GetComponent<AudioSource>()?.Play();

    internal static void ResetStatics() => shared = null;
}
