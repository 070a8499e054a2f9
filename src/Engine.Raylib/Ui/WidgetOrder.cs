using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>
/// The widgets to draw in one frame, back to front: by <see cref="Widget.Order"/>, and among equal
/// orders in hierarchy order (a parent before its children, siblings and the widgets of one object in
/// creation order). Only enabled widgets on objects active in the hierarchy take part. The lists are
/// reused from frame to frame.
/// </summary>
public sealed class WidgetOrder
{
    private readonly List<Entry> entries = new();
    private readonly List<Widget> ordered = new();

    /// <summary>The widgets of the world in drawing order; valid until the next call.</summary>
    public List<Widget> Collect(World world)
    {
        entries.Clear();
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].Parent is null)
                Visit(objects[i]);
        }
        // The sequence number makes the sort stable. A cached Comparison sorts without allocating
        // (an IComparer would be wrapped in a new delegate on every sort).
        entries.Sort(CompareEntries);
        ordered.Clear();
        foreach (var entry in entries)
            ordered.Add(entry.Widget);
        return ordered;
    }

    private void Visit(SceneObject o)
    {
        if (!o.IsAlive || o.IsBeingDestroyed || !o.ActiveSelf)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget { IsAlive: true, Enabled: true } widget)
                entries.Add(new Entry(widget, widget.Order, entries.Count));
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].SceneObject);
    }

    private static readonly Comparison<Entry> CompareEntries =
        (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly record struct Entry(Widget Widget, int Order, int Sequence);
}
