namespace Quorvel.Engine.Services;

/// <summary>How a shown advert ended, as the service reports it.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>
/// Hears what the advertising service does. Every callback arrives on the game thread, inside a
/// frame, never from within <see cref="IAdvertisingService.Show"/> itself, so a handler may change
/// widgets and load scenes.
/// </summary>
public interface IAdvertisingListener
{
    void OnAdvertReady(string placement);

    void OnAdvertError(string message);

    void OnAdvertStart(string placement);

    void OnAdvertFinish(string placement, ShowResult result);
}

/// <summary>
/// The service that plays rewarded adverts by placement name. After a readiness check that said
/// yes, each <see cref="Show"/> is answered by one error or one finish callback to the listeners.
/// </summary>
public interface IAdvertisingService
{
    /// <summary>Whether the service works on this device at all.</summary>
    bool IsSupported { get; }

    void Initialize(string gameId, bool testMode);

    /// <summary>Whether an advert can be shown now.</summary>
    bool IsReady();

    void Show(string placement);

    void AddListener(IAdvertisingListener listener);

    void RemoveListener(IAdvertisingListener listener);
}

/// <summary>A host without adverts: not supported, never ready, and a show is never answered.</summary>
public sealed class NoAdvertising : IAdvertisingService
{
    public static readonly NoAdvertising Instance = new();

    private NoAdvertising() { }

    public bool IsSupported => false;

    public void Initialize(string gameId, bool testMode) { }

    public bool IsReady() => false;

    public void Show(string placement) { }

    public void AddListener(IAdvertisingListener listener) { }

    public void RemoveListener(IAdvertisingListener listener) { }
}
