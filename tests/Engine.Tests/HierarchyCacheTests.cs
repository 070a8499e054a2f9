/*
 * Applies random sequences of changes to a small world and, after each change, compares the
 * engine's answers with ones worked out from parent links, activity flags, anchors and the
 * component registry. Objects and panels are parallel lists: one index names an object and its
 * panel, and destroyed entries stay in place so that indices keep their meaning. A second test
 * pins the positions a vertical layout gives its rows, with fixed numbers.
 */
using System.Numerics;
using CsCheck;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests;

/// <summary>
/// What the world keeps worked out between changes (each object's place in an active hierarchy, the
/// components of each kind, a widget's rectangle) always equals what walking the hierarchy afresh
/// gives, whatever the sequence of activations, moves, new components and destructions before it.
/// </summary>
public class HierarchyCacheTests
{
    private const int Objects = 7;

    private interface IMarked;

    private abstract class Marker : Component;

    private sealed class Red : Marker, IMarked;

    private sealed class Blue : Marker, IMarked;

    /// <summary>One change: what it does (0 activity, 1 parent, 2 a component, 3 destroy, 4 anchors, 5 a frame), to which object, with what.</summary>
    private readonly record struct Change(int Kind, int Target, int Other, bool Flag);

    /// <summary>
    /// Both ends of the ranges are included. Other is read by kind: for a new parent it is an
    /// index, with -1 for none, and for anchors it is a plain number.
    /// </summary>
    private static readonly Gen<Change> ChangeGen =
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, Objects - 1], Gen.Int[-1, Objects - 1], Gen.Bool, (k, t, o, f) => new Change(k, t, o, f));

    [Fact]
    public void KeptStateAlwaysEqualsTheHierarchyWalkedAfresh()
    {
        ChangeGen.Array[1, 40].Sample(changes =>
        {
            var world = new HeadlessHost(HeadlessHost.FakeServices()).World;
            world.Ui.ReferenceSize = new Vector2(540, 960);
            var objects = Enumerable.Range(0, Objects).Select(i => world.CreateObject("O" + i)).ToList();
            var panels = objects.Select(o => o.AddComponent<PanelWidget>()).ToList();
            foreach (var change in changes)
            {
                Apply(world, objects, panels, change);
                // Checking after each change also makes the engine work out its kept state, so the
                // next change meets filled caches and must bring them up to date. A single check
                // at the end would miss a stale value that a later change happened to repair.
                Check(world, objects, panels);
            }
        }, iter: 400, print: c => string.Join(", ", c));
    }

    private static void Apply(World world, List<SceneObject> objects, List<PanelWidget> panels, Change change)
    {
        var target = objects[change.Target];
        if (!target.IsAlive)
            return;
        switch (change.Kind)
        {
            case 0:
                target.SetActive(change.Flag);
                break;
            case 1:
                var parent = change.Other < 0 ? null : objects[change.Other];
                // Putting an object under itself or its own descendant would close a loop, and the
                // recursive walks below would not end. IsBelow starts at the object itself, so it
                // also rejects a target chosen as its own parent.
                if (parent is null || (parent.IsAlive && !IsBelow(parent, target)))
                    target.Transform.SetParent(parent?.Transform, keepWorldPose: change.Flag);
                break;
            case 2:
                if (change.Flag)
                    target.AddComponent<Red>();
                else
                    target.AddComponent<Blue>();
                break;
            case 3:
                world.Destroy(target);
                break;
            case 4:
                var panel = panels[change.Target];
                // Other from -1 to 6 gives 0 to 6/7. The first vector's x then runs from 0 to 3/7
                // and the second's from 1/2 to 13/14, so the left anchor stays left of the right
                // one.
                var at = (change.Other + 1) / (float)Objects;
                panel.Place(new Vector2(at / 2, 0.1f), new Vector2(0.5f + at / 2, 0.9f), new Vector2(change.Other, 3), new Vector2(-5, -change.Other));
                break;
            default:
                world.Tick(1.0 / 60.0);
                break;
        }
    }

    private static bool IsBelow(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
                return true;
        }
        return false;
    }

    private static void Check(World world, List<SceneObject> objects, List<PanelWidget> panels)
    {
        foreach (var o in objects.Where(o => o.IsAlive))
            Assert.Equal(WalkedActive(o), o.ActiveInHierarchy);

        // The lists are compared element by element, so the search must also return components in
        // the registry's order.
        Assert.Equal(Walked<Red>(world, includeInactive: false), world.FindComponents<Red>());
        Assert.Equal(Walked<Red>(world, includeInactive: true), world.FindComponents<Red>(includeInactive: true));
        // Searches for a kind several types share, and for one no type has yet.
        Assert.Equal(Walked<Marker>(world, includeInactive: false), world.FindComponents<Marker>());
        Assert.Equal(Walked<IMarked>(world, includeInactive: true), world.FindComponents<IMarked>(includeInactive: true));
        Assert.Equal(Walked<Blue>(world, includeInactive: false).FirstOrDefault(), world.FindComponent<Blue>());

        var screen = new Vector2(540, 960);
        foreach (var panel in panels.Where(p => p.IsAlive))
            Assert.Equal(WalkedRect(panel, screen), panel.RectOn(screen));
    }

    private static bool WalkedActive(SceneObject o) => o.ActiveSelf && (o.Parent is null || WalkedActive(o.Parent));

    /// <summary>
    /// Objects on their way out are skipped as well as dead ones, since the check after a Destroy
    /// runs before another frame. The class constraint admits interfaces, which the IMarked search
    /// needs.
    /// </summary>
    private static List<T> Walked<T>(World world, bool includeInactive) where T : class =>
        world.Registry.Components
            .Where(c => c.IsAlive && !c.SceneObject.IsBeingDestroyed && (includeInactive || WalkedActive(c.SceneObject)))
            .OfType<T>()
            .ToList();

    /// <summary>
    /// An anchor is a fraction of the parent's size and an offset is added to it: with a parent
    /// starting at 100 and 200 wide, anchor 0.5 and offset 10 give 100 + 100 + 10 = 210. Without a
    /// widget on the direct parent, the whole screen serves as the parent.
    /// </summary>
    private static ScreenRect WalkedRect(Widget w, Vector2 screen)
    {
        var parent = w.SceneObject.Parent?.GetComponent<Widget>() is { } p ? WalkedRect(p, screen) : new ScreenRect(Vector2.Zero, screen);
        var min = parent.Min + parent.Size * w.AnchorMin + w.OffsetMin;
        var max = parent.Min + parent.Size * w.AnchorMax + w.OffsetMax;
        return new ScreenRect(min, max - min);
    }

    [Fact]
    public void ASlotMovesAtOnceWhenASiblingIsHiddenOrTheSpacingChanges()
    {
        var world = new HeadlessHost(HeadlessHost.FakeServices()).World;
        var list = world.CreateObject("List").AddComponent<PanelWidget>();
        var layout = list.SceneObject.AddComponent<VerticalLayout>();
        layout.ChildHeight = 50;
        layout.Spacing = 10;
        var rows = Enumerable.Range(0, 3).Select(i => world.CreateObject("Row" + i, list.SceneObject).AddComponent<PanelWidget>()).ToList();
        var screen = new Vector2(540, 960);
        // Two rows above, each 50 high with a gap of 10, put the third at 2 × 60 = 120. No frame
        // runs in this test, so each change below must show in the very next RectOn.
        Assert.Equal(120f, rows[2].RectOn(screen).Min.Y);

        rows[0].SceneObject.SetActive(false);
        // The hidden row gives up its slot, leaving one row above: 50 + 10 = 60.
        Assert.Equal(60f, rows[2].RectOn(screen).Min.Y);
        layout.Spacing = 30;
        Assert.Equal(80f, rows[2].RectOn(screen).Min.Y);
        layout.ChildHeight = 20;
        Assert.Equal(50f, rows[2].RectOn(screen).Min.Y);
        list.OffsetMin = new Vector2(0, 100);
        // The list's top moves down by 100, and the row keeps its 20 + 30 = 50 below it.
        Assert.Equal(150f, rows[2].RectOn(screen).Min.Y);
    }
}
