/*
 * Keeps the two scenes' names as compile-time strings, each spelled like its constant.
 */
namespace Quorvel.Scenes;

public static class SceneNames
{
    public const string StartMenuScene = "StartMenuScene";
    public const string GameScene = "GameScene";
}
