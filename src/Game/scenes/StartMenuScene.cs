using Quorvel.Engine;

namespace Quorvel.Scenes;

/// <summary>The scene the game starts in: the persistent components and the start menu.</summary>
public static class StartMenuScene
{
    public static void Build(World world)
    {
        PersistentObjects.Build(world);
    }
}
