using Quorvel.Engine.Core;

namespace Quorvel.Ads;

/// <summary>Starts the advertising service when it is created; nothing else starts it.</summary>
public sealed class AdvLoadScript : Component
{
    public const string NOT_SUPPORTED_LINE = "Platform is not supported";

    protected override void Awake()
    {
        var service = World.Services.Advertising;
        if (service.IsSupported)
            service.Initialize(AdSettings.Current.gameId, false);
        else
            World.Services.Log.Info(NOT_SUPPORTED_LINE);
    }
}
