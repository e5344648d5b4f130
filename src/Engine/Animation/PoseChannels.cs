/*
 * Turns weighted curve values into one blended pose. Bind resolves a clip's curves to channel
 * indices, which ClipPlayer keeps on each state until Rebind drops them. For each pose the order
 * is Clear, one Accumulate per playing state, then Apply, all working on the sums held in the
 * shared channel array. Channels are only ever appended, so indices handed out earlier stay valid,
 * and Bind may run between Clear and Apply because a new channel starts with zero sums.
 */
using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// The properties one animation component drives, as a flat array of channels (a transform's position, rotation or
/// scale, a colour target's colour, an object's active flag). Each sample accumulates weighted values from every
/// playing clip, then writes each touched channel once: components that no clip drives keep their current value.
/// </summary>
internal sealed class PoseChannels
{
    internal enum Kind : byte { Position, Rotation, Scale, Color, Active }

    private struct Channel
    {
        public Kind Kind;
        public Transform? Transform;
        public IColorTarget? Color;
        public SceneObject? Object;
        /// <summary>
        /// Values already multiplied by their clip's weight; dividing by Weight gives the average.
        /// </summary>
        public Vector4 Sum;
        /// <summary>
        /// Kept per component because a clip may have a curve for X and none for Y; zero here means
        /// that component was not driven.
        /// </summary>
        public Vector4 Weight;
    }

    /// <summary>A curve resolved against the animated hierarchy: which channel and which of its four components.</summary>
    internal readonly record struct Binding(int Channel, int Component, AnimationCurve Curve);

    private Channel[] _channels = new Channel[8];
    private int _count;
    /// <summary>
    /// Clips that drive the same target and kind find the same channel here, so their values blend
    /// instead of the last one overwriting the others.
    /// </summary>
    private readonly Dictionary<(object, Kind), int> _index = new();

    /// <summary>Resolves every curve of the clip below <paramref name="root"/>; curves whose target is missing are left
    /// out (once, with a warning naming the path).</summary>
    public Binding[] Bind(SceneObject root, AnimationClip clip)
    {
        var list = new List<Binding>(clip.Curves.Count);
        foreach (var c in clip.Curves)
        {
            var obj = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (obj is null)
            {
                EngineLog.Warning($"animation '{clip.Name}' on '{root.Name}': no object at '{c.Path}'");
                continue;
            }
            var (kind, comp) = Split(c.Target);
            object key = obj;
            IColorTarget? color = null;
            if (kind == Kind.Color)
            {
                color = obj.GetComponent<IColorTarget>();
                if (color is null)
                {
                    EngineLog.Warning($"animation '{clip.Name}' on '{root.Name}': '{obj.Name}' has nothing coloured for '{c.Property}'");
                    continue;
                }
                // The colour target itself is the key, so replacing that component gives a new
                // channel at the next bind.
                key = color;
            }
            if (!_index.TryGetValue((key, kind), out int ch))
            {
                if (_count == _channels.Length) Array.Resize(ref _channels, _count * 2);
                ch = _count++;
                _channels[ch] = new Channel { Kind = kind, Transform = obj.Transform, Color = color, Object = obj };
                _index[(key, kind)] = ch;
            }
            list.Add(new Binding(ch, comp, c));
        }
        return list.ToArray();
    }

    public void Clear()
    {
        // Only the sums are reset; dropping channels here would break the bindings that states
        // still hold.
        for (int i = 0; i < _count; i++)
        {
            _channels[i].Sum = default;
            _channels[i].Weight = default;
        }
    }

    public void Accumulate(Binding[] bindings, float time, float weight)
    {
        if (weight <= 0) return;
        foreach (var b in bindings)
        {
            // Channel is a struct, so without the ref the sums would go into a copy and be lost.
            ref var c = ref _channels[b.Channel];
            // Value 10 at weight 0.25 and 20 at 0.75 sum to 17.5 over weight 1, giving 17.5. A
            // lone clip at weight 0.3 still gives its full value, 3 / 0.3 = 10.
            float v = b.Curve.Evaluate(time) * weight;
            switch (b.Component)
            {
                case 0: c.Sum.X += v; c.Weight.X += weight; break;
                case 1: c.Sum.Y += v; c.Weight.Y += weight; break;
                case 2: c.Sum.Z += v; c.Weight.Z += weight; break;
                default: c.Sum.W += v; c.Weight.W += weight; break;
            }
        }
    }

    /// <summary>Writes every channel some clip touched since <see cref="Clear"/>.</summary>
    public void Apply()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _channels[i];
            var w = c.Weight;
            if (w == Vector4.Zero) continue;
            // Channels outlive their objects, so a destroyed one is passed over here.
            if (c.Object is null || c.Object.IsDestroyed) continue;
            switch (c.Kind)
            {
                case Kind.Position: c.Transform!.LocalPosition = Mix(c, c.Transform.LocalPosition); break;
                case Kind.Rotation: c.Transform!.LocalEulerAngles = Mix(c, c.Transform.LocalEulerAngles); break;
                case Kind.Scale: c.Transform!.LocalScale = Mix(c, c.Transform.LocalScale); break;
                case Kind.Color:
                    // The component can be destroyed while its object lives on, so it needs its
                    // own test.
                    if (c.Color is Component comp && comp.IsDestroyed) break;
                    var old = c.Color!.AnimatedColor;
                    // Scaled to 0..1 to match the curve values, so undriven components come back
                    // unchanged after Byte.
                    var now = new Vector4(old.R, old.G, old.B, old.A) / 255f;
                    var v = new Vector4(
                        w.X > 0 ? c.Sum.X / w.X : now.X, w.Y > 0 ? c.Sum.Y / w.Y : now.Y,
                        w.Z > 0 ? c.Sum.Z / w.Z : now.Z, w.W > 0 ? c.Sum.W / w.W : now.W);
                    c.Color.AnimatedColor = new Color(Byte(v.X), Byte(v.Y), Byte(v.Z), Byte(v.W));
                    break;
                case Kind.Active:
                    // The flag cannot blend, so the weighted average decides: on at 0.4 against
                    // off at 0.6 gives 0.4, inactive; exactly 0.5 is active.
                    c.Object.SetActive(c.Sum.X / w.X >= 0.5f);
                    break;
            }
        }
    }

    private static Vector3 Mix(in Channel c, Vector3 now) => new(
        c.Weight.X > 0 ? c.Sum.X / c.Weight.X : now.X,
        c.Weight.Y > 0 ? c.Sum.Y / c.Weight.Y : now.Y,
        c.Weight.Z > 0 ? c.Sum.Z / c.Weight.Z : now.Z);

    /// <summary>
    /// Clamped before the cast so that overshoot saturates: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Any property without its own arm falls through to the active flag, so a new AnimatedProperty
    /// value needs an arm here.
    /// </summary>
    private static (Kind, int) Split(AnimatedProperty p) => p switch
    {
        AnimatedProperty.PositionX => (Kind.Position, 0),
        AnimatedProperty.PositionY => (Kind.Position, 1),
        AnimatedProperty.PositionZ => (Kind.Position, 2),
        AnimatedProperty.RotationX => (Kind.Rotation, 0),
        AnimatedProperty.RotationY => (Kind.Rotation, 1),
        AnimatedProperty.RotationZ => (Kind.Rotation, 2),
        AnimatedProperty.ScaleX => (Kind.Scale, 0),
        AnimatedProperty.ScaleY => (Kind.Scale, 1),
        AnimatedProperty.ScaleZ => (Kind.Scale, 2),
        AnimatedProperty.ColorR => (Kind.Color, 0),
        AnimatedProperty.ColorG => (Kind.Color, 1),
        AnimatedProperty.ColorB => (Kind.Color, 2),
        AnimatedProperty.ColorA => (Kind.Color, 3),
        _ => (Kind.Active, 0),
    };
}
