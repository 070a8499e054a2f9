using Quorvel.Ads;
using Quorvel.Engine.Core;

namespace Quorvel.Screens;

/// <summary>
/// The start menu's back action (Esc): it closes the open panel, or, with none open, ends the game.
/// While an advert covers the game it does nothing. (In the game scene Esc is the pause menu's.)
/// </summary>
public sealed class BackKeyHandler : Component
{
    private readonly List<(SceneObject Panel, Action Close)> panels = new();

    /// <summary>A panel of this scene that the back action closes, the newest first when several are open.</summary>
    public void AddPanel(SceneObject panel, Action close) => panels.Insert(0, (panel, close));

    protected override void Update()
    {
        if (!World.Services.Input.BackPressed || World.FindComponent<HouseAdvertCard>() is not null)
            return;
        foreach (var (panel, close) in panels)
        {
            if (panel.IsAlive && panel.ActiveSelf)
            {
                close();
                return;
            }
        }
        World.Quit();
    }
}
