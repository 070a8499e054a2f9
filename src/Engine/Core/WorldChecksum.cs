using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Core;

/// <summary>
/// A 32-bit FNV-1a digest, taken a 32-bit word at a time, of what a frame left in the world: the scene,
/// the scaled clock, and of every live object in creation order its name, whether it is active, its
/// local pose, its body's velocity and the text it shows. Two runs that differ in a ball's position, a
/// tower's turn, a level, a count of lives or points, or an object more or less, differ here. A
/// recording takes it after one frame in <see cref="Input.RunRecorder.CheckEvery"/>, so it visits each
/// object once and allocates nothing.
/// </summary>
public static class WorldChecksum
{
    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    public static uint Of(World world)
    {
        var h = Offset;
        h = Add(h, world.ActiveScene);
        h = Add(h, BitConverter.DoubleToInt64Bits(world.Time.Time));
        var live = 0;
        // By index here too: an enumerator of the read-only list would be allocated.
        var objects = world.Registry.Objects;
        for (var n = 0; n < objects.Count; n++)
        {
            var o = objects[n];
            if (!o.IsAlive)
                continue;
            live++;
            h = Add(h, (int)o.NameHash(HashOfText));
            h = Add(h, o.ActiveSelf ? 1 : 0);
            var t = o.Transform;
            h = Add(h, t.LocalPosition);
            var r = t.LocalRotation;
            h = Add(h, new Vector3(r.X, r.Y, r.Z));
            h = Add(h, BitConverter.SingleToInt32Bits(r.W));
            // By index: the read-only view's enumerator would be allocated for every object.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Rigidbody body)
                    h = Add(h, body.Velocity);
                else if (c is TextWidget text)
                    h = Add(h, text.Text);
            }
        }
        return Add(h, live);
    }

    private static uint Add(uint h, Vector3 v) =>
        Add(Add(Add(h, BitConverter.SingleToInt32Bits(v.X)), BitConverter.SingleToInt32Bits(v.Y)), BitConverter.SingleToInt32Bits(v.Z));

    private static uint Add(uint h, long value) => Add(Add(h, (int)value), (int)(value >> 32));

    private static uint Add(uint h, int value) => (h ^ (uint)value) * Prime;

    private static uint Add(uint h, string text)
    {
        foreach (var ch in text)
            h = (h ^ ch) * Prime;
        return (h ^ 0xFFFF) * Prime;
    }

    private static readonly Func<string, uint> HashOfText = text => Add(Offset, text);
}
