/*
 * Turns the start menu's button presses into scene loads or quitting, with a check for a life
 * before play.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Screens;

/// <summary>The start menu's scene changes: play while a life is available, otherwise the out-of-lives menu.</summary>
public sealed class StartSceneController : Component
{
    public TextWidget? msgText;
    public SceneObject? getLifesMenu;

    protected override void OnDisable()
    {
        if (msgText is not null)
            msgText.Text = "";
    }

    public void LoadGameScene()
    {
        // With no data controller the comparison with true fails, so the out-of-lives menu opens
        // instead of the game.
        if (DataController.Instance?.HealthSystem_dz.CanPlayGame() == true)
            World.LoadScene(SceneNames.GameScene);
        else
            getLifesMenu?.SetActive(true);
    }

    public void LoadMainMenuScene() => World.LoadScene(SceneNames.StartMenuScene);

    public void QuitGame() => World.Quit();
}
