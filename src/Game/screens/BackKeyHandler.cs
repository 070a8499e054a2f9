using Quorvel.Engine.Core;
using Quorvel.Scenes;

namespace Quorvel.Screens;

/// <summary>The back action (Esc): from the game back to the start menu, from the start menu out of the game.</summary>
public sealed class BackKeyHandler : Component
{
    protected override void Update()
    {
        if (!World.Services.Input.BackPressed)
            return;
        if (World.ActiveScene == SceneNames.StartMenuScene)
            World.Quit();
        else
            World.LoadScene(SceneNames.StartMenuScene);
    }
}
