using System.Numerics;

namespace Quorvel.Scenes;

/// <summary>The portrait screen the game is made for: the size its widgets are laid out at, and its window's sizes.</summary>
public static class GameScreen
{
    /// <summary>The screen the widgets' reference pixels belong to; larger or smaller windows scale it.</summary>
    public static readonly Vector2 ReferenceSize = new(540, 960);

    /// <summary>The window a player gets unless told otherwise.</summary>
    public static readonly (int Width, int Height) DefaultWindow = (540, 960);

    /// <summary>Below this the layout has no room: the window is kept at least this large.</summary>
    public static readonly (int Width, int Height) MinimumWindow = (360, 640);
}
