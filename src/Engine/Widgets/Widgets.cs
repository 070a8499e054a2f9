namespace Quorvel.Engine;

/// <summary>A line or block of text shown on screen.</summary>
public sealed class TextWidget : Component
{
    public string Text { get; set; } = "";
}

/// <summary>A picture shown on screen, named by its registered asset name.</summary>
public sealed class ImageWidget : Component
{
    public string Picture { get; set; } = "";
}

/// <summary>A filled rectangle behind other widgets; the root of a panel.</summary>
public sealed class PanelWidget : Component
{
    public Color Color { get; set; } = new(0, 0, 0, 0.6f);
}
