using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>The game's start-up registration of its pictures: the icons of <see cref="UiIcons"/>.</summary>
public static class GamePictures
{
    public const string PlayIcon = UiIcons.Play;

    public static void Register(IAssets assets) => UiIcons.Register(assets);
}
