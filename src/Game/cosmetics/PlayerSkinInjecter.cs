using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Helpers.PrefsHelper;

namespace Quorvel.Cosmetics;

/// <summary>Puts the look of the chosen skin under the ball, before its first frame and whenever the choice changes.</summary>
public sealed class PlayerSkinInjecter : Component
{
    /// <summary>The live copy of the skin's look under the ball.</summary>
    public SceneObject? innerBall;

    /// <summary>
    /// The ball's own plain look: hidden while a skin's look is on, shown when no skin can be found
    /// (a saved id the catalog no longer has and no default ball either), so the ball never vanishes.
    /// </summary>
    public MeshRenderer? plainLook;

    /// <summary>The skin id whose look is on now.</summary>
    public string AppliedSkin { get; private set; } = "";

    protected override void Start() => changeSkin();

    public void changeSkin()
    {
        if (innerBall is { IsAlive: true })
            World.Destroy(innerBall);
        innerBall = null;
        AppliedSkin = PrefsHelper.GetCurrentSkin();
        // A saved id that names no skin (a catalog changed since) wears the default ball.
        var look = SkinsHelper.GetCurrentSkin() ?? SkinsHelper.GetSkinTemplateById(SkinsHelper.DefaultSkin);
        if (look is not null)
            innerBall = World.Instantiate(look, SceneObject);
        if (plainLook is not null)
            plainLook.Enabled = innerBall is null;
    }

    /// <summary>Changes the look if the chosen skin is not the one on the ball; for a choice made while the ball is in view.</summary>
    public void FollowCurrentSkin()
    {
        if (!string.Equals(AppliedSkin, PrefsHelper.GetCurrentSkin(), StringComparison.Ordinal))
            changeSkin();
    }
}
