using Quorvel.Engine.Core;

namespace Quorvel.Cosmetics;

/// <summary>A selection window: shown and filled on opening, emptied and hidden on closing.</summary>
public abstract class BaseWindow : Component
{
    public bool IsInitialized { get; protected set; }

    /// <summary>
    /// Raised at the end of every opening, and so after every choice made in the window (each choice
    /// opens it again): what shows the choice outside the window (the ball, the backdrop) follows it.
    /// </summary>
    public event Action? Refreshed;

    public abstract void Initialize();

    public abstract void Initialize(object inputData);

    public abstract void OpenWindow();

    public abstract void CloseWindow();

    protected void RaiseRefreshed() => Refreshed?.Invoke();
}
