using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Screens;

/// <summary>
/// A dark copy of a text drawn just under it, so white text over the scene reads on the light column
/// too. It follows whatever writes the text, without that writer knowing of it.
/// </summary>
public sealed class TextShadow : Component, IRequiresReferences
{
    public TextWidget? source;
    public TextWidget? shadow;

    void IRequiresReferences.DeclareRequired(ReferenceCheck check)
    {
        check.Require(source, nameof(source));
        check.Require(shadow, nameof(shadow));
    }

    protected override void LateUpdate()
    {
        // A reference check: a text is only ever replaced, so this copies once per change.
        if (source is not null && shadow is not null && !ReferenceEquals(shadow.Text, source.Text))
            shadow.Text = source.Text;
    }
}
