using Quorvel.Engine.Core;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Testing;

/// <summary>What a scripted advert does once shown.</summary>
public enum ScriptedAdvert
{
    Finished,
    Skipped,
    Failed,
    /// <summary>The error callback instead of a finish.</summary>
    Error,
    /// <summary>Nothing comes back: a service that keeps the player waiting.</summary>
    NoAnswer,
}

/// <summary>
/// An advertising service that does what the test tells it and records what it was asked. A show
/// is answered in the next Update of the running world (a start, then the scripted finish or
/// error), never from inside <see cref="Show"/>, as a real service answers on the game thread.
/// </summary>
public sealed class ScriptedAdvertising : IAdvertisingService
{
    public const string DefaultErrorMessage = "scripted advert error";

    private readonly List<IAdvertisingListener> listeners = new();
    private readonly List<(string GameId, bool TestMode)> initializations = new();
    private readonly List<string> shows = new();

    public bool Supported { get; set; } = true;

    public bool Ready { get; set; } = true;

    public ScriptedAdvert Outcome { get; set; } = ScriptedAdvert.Finished;

    public string ErrorMessage { get; set; } = DefaultErrorMessage;

    public IReadOnlyList<(string GameId, bool TestMode)> Initializations => initializations;

    public IReadOnlyList<string> Shows => shows;

    public int ReadinessChecks { get; private set; }

    /// <summary>The listeners now added, in the order they were added.</summary>
    public IReadOnlyList<IAdvertisingListener> Listeners => listeners;

    public bool IsSupported => Supported;

    public void Initialize(string gameId, bool testMode) => initializations.Add((gameId, testMode));

    public bool IsReady()
    {
        ReadinessChecks++;
        return Ready;
    }

    public void Show(string placement)
    {
        shows.Add(placement);
        if (Outcome == ScriptedAdvert.NoAnswer)
            return;
        var world = World.Current ?? throw new InvalidOperationException("An advert is shown from the game thread of a running world.");
        var answer = world.CreateObject("ScriptedAdvert");
        // A scene load before the answer must not swallow it.
        world.DontDestroyOnLoad(answer);
        answer.AddComponent<Answer>().Begin(this, placement, Outcome);
    }

    public void AddListener(IAdvertisingListener listener)
    {
        if (!listeners.Contains(listener))
            listeners.Add(listener);
    }

    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    private void Deliver(string placement, ScriptedAdvert outcome)
    {
        // A listener removes itself from inside its callback.
        foreach (var l in listeners.ToArray())
            l.OnAdvertStart(placement);
        foreach (var l in listeners.ToArray())
        {
            switch (outcome)
            {
                case ScriptedAdvert.Error:
                    l.OnAdvertError(ErrorMessage);
                    break;
                case ScriptedAdvert.Skipped:
                    l.OnAdvertFinish(placement, ShowResult.Skipped);
                    break;
                case ScriptedAdvert.Failed:
                    l.OnAdvertFinish(placement, ShowResult.Failed);
                    break;
                default:
                    l.OnAdvertFinish(placement, ShowResult.Finished);
                    break;
            }
        }
    }

    /// <summary>Answers one show in a frame, then goes.</summary>
    private sealed class Answer : Component
    {
        private ScriptedAdvertising? service;
        private string placement = "";
        private ScriptedAdvert outcome;

        public void Begin(ScriptedAdvertising owner, string shown, ScriptedAdvert result)
        {
            service = owner;
            placement = shown;
            outcome = result;
        }

        protected override void Update()
        {
            var owner = service;
            service = null;
            World.Destroy(SceneObject);
            owner?.Deliver(placement, outcome);
        }
    }
}
