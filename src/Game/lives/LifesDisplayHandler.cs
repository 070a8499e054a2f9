using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Lives;

/// <summary>Shows the lives status of the shared producer in a text widget; shows nothing until the first text arrives.</summary>
public sealed class LifesDisplayHandler : Component, IRequiresReferences
{
    public TextWidget? lifesInfoText;

    private LifesDisplayer_dz? subscribedTo;

    public void DeclareRequired(ReferenceCheck check) => check.Require(lifesInfoText, nameof(lifesInfoText));

    protected override void Start()
    {
        subscribedTo = LifesDisplayer_dz.Instance;
        if (subscribedTo is not null)
            subscribedTo.OnLifeInfoStateChange += OnLifesChangeHandler;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo is not null)
            subscribedTo.OnLifeInfoStateChange -= OnLifesChangeHandler;
        subscribedTo = null;
    }

    public void OnLifesChangeHandler(string lifesInfoStr)
    {
        if (lifesInfoText is not null)
            lifesInfoText.Text = lifesInfoStr;
    }
}
