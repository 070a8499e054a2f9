using Quorvel.Engine.Core;
using Quorvel.Engine.Services;

namespace Quorvel.Ads;

/// <summary>
/// The game's own advertising service: no outside network, the advert is a card about the game
/// itself. Once started it is ready when the advert settings say so; a show puts the card over
/// the game for the settings' length of real time and then reports the finish, in a frame, on the
/// game thread.
/// </summary>
public sealed class HouseAdvertising : IAdvertisingService
{
    public const string NOT_STARTED_ERROR = "the advertising service has not been started";
    public const string NOT_READY_ERROR = "no advert is ready";
    public const string BUSY_ERROR = "an advert is already showing";

    private readonly List<IAdvertisingListener> listeners = new();
    private HouseAdvertCard? showing;

    public bool IsSupported => true;

    public bool Started { get; private set; }

    /// <summary>The identifier the game started the service with.</summary>
    public string GameId { get; private set; } = "";

    /// <summary>Starting again, as each visit to the start menu does, changes nothing.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        Started = true;
    }

    public bool IsReady() => Started && !Showing && AdSettings.Current.advertsReady;

    private bool Showing => showing is { IsAlive: true };

    public void Show(string placement)
    {
        var world = World.Current ?? throw new InvalidOperationException("An advert is shown from the game thread of a running world.");
        var refusal = !Started ? NOT_STARTED_ERROR : Showing ? BUSY_ERROR : !AdSettings.Current.advertsReady ? NOT_READY_ERROR : null;
        if (refusal is not null)
        {
            HouseAdvertCard.Refuse(world, this, refusal);
            return;
        }
        showing = HouseAdvertCard.Open(world, this, placement, AdSettings.Current.advertSeconds);
    }

    public void AddListener(IAdvertisingListener listener)
    {
        if (!listeners.Contains(listener))
            listeners.Add(listener);
    }

    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    // Listeners remove themselves inside their callbacks, so each call walks a copy.

    internal void ReportStart(string placement)
    {
        foreach (var l in listeners.ToArray())
            l.OnAdvertStart(placement);
    }

    internal void ReportFinish(HouseAdvertCard card, string placement, ShowResult result)
    {
        if (showing == card)
            showing = null;
        foreach (var l in listeners.ToArray())
            l.OnAdvertFinish(placement, result);
    }

    internal void ReportError(string message)
    {
        foreach (var l in listeners.ToArray())
            l.OnAdvertError(message);
    }
}
