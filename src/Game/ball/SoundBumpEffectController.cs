using Quorvel.Engine.Audio;
using Quorvel.Engine.Core;

namespace Quorvel.Ball;

/// <summary>Plays the bounce sound. Muting is the game's master volume, not this component's.</summary>
public sealed class SoundBumpEffectController : Component
{
    public static SoundBumpEffectController? instance => World.Current?.Shared.Get<SoundBumpEffectController>();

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

    public void PlayBumpSound() => GetComponent<AudioSource>()?.Play();
}
