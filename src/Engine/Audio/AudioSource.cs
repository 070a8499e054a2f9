using Quorvel.Engine.Core;

namespace Quorvel.Engine.Audio;

/// <summary>Plays a registered sound clip through the game's audio service.</summary>
public sealed class AudioSource : Component
{
    public string Clip { get; set; } = "";

    public float Volume { get; set; } = 1f;

    /// <summary>Plays the clip from its start (a clip still playing starts over).</summary>
    public void Play() => World.Services.Audio.Play(Clip, Volume);
}
