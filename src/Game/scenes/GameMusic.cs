using Quorvel.Engine.Core;

namespace Quorvel.Scenes;

/// <summary>
/// Starts the quiet music loop when its scene starts. The loop belongs to the audio service, not to a
/// scene, so it runs on through scene loads; asking for it again does not restart it. The sound
/// setting mutes it with everything else (the master volume).
/// </summary>
public sealed class GameMusic : Component
{
    public const float Volume = 0.5f;

    protected override void Start() => World.Services.Audio.PlayLoop(GameSounds.Music, Volume);
}
