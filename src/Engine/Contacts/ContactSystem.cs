/*
 * Turns the shapes registered through Add and Remove into contact calls, one batch per FixedStep.
 * Each step refreshes a world-space snapshot of every shape, re-sorts the slots, sweeps them into
 * _current and compares that with _previous to choose the phase of each pair. Slots are array
 * positions and change when a shape is removed, while ids stay with a registration, so pairs are
 * keyed by id and hold the components themselves. Handlers run only after the sweep has finished,
 * from the stored pairs rather than from the shape array.
 */
using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// Finds which contact shapes overlap at every fixed step and tells their objects: enter when a pair starts to
/// overlap, stay while it does, exit when it stops or one of the shapes goes away (switched off, destroyed).
/// Shapes live in a flat array; a sort-and-sweep along x (the order kept from step to step, so re-sorting is nearly
/// free) proposes the pairs whose bounds overlap, and exact tests decide. Deliveries of one step come in a fixed
/// order: every exit, then every enter, then every stay, each ordered by the pair's shapes in the order they
/// joined, the earlier shape's object hearing first. 2D and 3D shapes never meet; nor do two shapes of one object
/// or of one body, nor two shapes without a body.
/// </summary>
public sealed class ContactSystem : IFixedStepSystem
{
    internal enum ShapeKind : byte { Box2D, Circle2D, Box3D, Sphere3D }

    /// <summary>
    /// Per-shape snapshot that Place rewrites before each search, so the pair tests read plain
    /// fields and don't walk the transform tree. Only Shape, Id and Object are set on registration.
    /// </summary>
    internal struct ShapeData
    {
        public ContactShape Shape;
        public int Id;
        public ShapeKind Kind;
        public bool Trigger, Is2D;
        public ContactBody? Body;
        public SceneObject Object;
        public Vector3 Min, Max;
        public Vector3 Center, AxisX, AxisY, AxisZ; // unit axes of boxes
        public Vector3 Half;                        // box half sizes; X is the radius of circles and spheres
    }

    /// <summary>
    /// A is the shape with the lower id. Holding components instead of slots lets an exit still be
    /// delivered after a shape has left the array and its slot has been reused.
    /// </summary>
    internal readonly record struct PairInfo(ContactShape A, ContactShape B, bool Trigger, bool Is2D);

    private readonly GameEngine _engine;
    private ShapeData[] _shapes = new ShapeData[64];
    private int _count;
    private int[] _order = new int[64];      // slots sorted by Min.X
    /// <summary>
    /// Scratch for Sweep: the slots whose x range may still reach later shapes. It grows with
    /// _shapes because all shapes can be active at once.
    /// </summary>
    private int[] _active = new int[64];
    /// <summary>
    /// Pairs of the step before, keyed by both ids. It swaps roles with _current at each step, so
    /// neither dictionary is reallocated.
    /// </summary>
    private Dictionary<long, PairInfo> _previous = new();
    private Dictionary<long, PairInfo> _current = new();
    private readonly List<long> _keys = new();
    /// <summary>
    /// Counts registrations. A shape switched off and on between two steps gets a new id, so its
    /// old pair exits and a new one enters in the same step.
    /// </summary>
    private int _nextId;

    public ContactSystem(GameEngine engine) => _engine = engine;

    public static ContactSystem Of(GameEngine engine) => engine.Systems.Get<ContactSystem>();

    public int ShapeCount => _count;

    /// <summary>Pairs overlapping after the last step.</summary>
    public int PairCount => _current.Count;

    internal void Add(ContactShape s)
    {
        // A shape that already has a slot is ignored; a second entry would make it pair up twice.
        if (s.Slot >= 0) return;
        if (_count == _shapes.Length)
        {
            Array.Resize(ref _shapes, _count * 2);
            Array.Resize(ref _order, _count * 2);
            Array.Resize(ref _active, _count * 2);
        }
        s.Slot = _count;
        _shapes[_count] = new ShapeData { Shape = s, Id = _nextId++, Object = s.SceneObject };
        // The new slot joins at the end of the order whatever its position; the next SortByMinX
        // moves it into place, after Place has filled its bounds.
        _order[_count] = _count;
        _count++;
    }

    /// <summary>
    /// Swap-with-last removal, which keeps slots 0 to _count - 1 filled. No exit is sent here: the
    /// pair is missing from the next sweep, and that step's Deliver reports it.
    /// </summary>
    internal void Remove(ContactShape s)
    {
        int slot = s.Slot;
        // Ignores a shape that was never added or is already removed, and checks that the slot
        // really holds this shape before anything is overwritten.
        if (slot < 0 || slot >= _count || !ReferenceEquals(_shapes[slot].Shape, s)) return;
        s.Slot = -1;
        int last = --_count;
        if (slot != last)
        {
            _shapes[slot] = _shapes[last];
            // The moved shape must learn its new slot, or its own removal would later fail the
            // check above.
            _shapes[slot].Shape.Slot = slot;
        }
        // Clears the vacated entry so the array doesn't keep the component and its object alive.
        _shapes[last] = default;
        // Keep the sorted order: drop the removed slot, and rename the moved one.
        int w = 0;
        // Runs through last inclusive because _count is already reduced while _order still has the
        // old length. With order [2, 0, 1] and slot 0 removed, slot 2 moves to 0 and the order
        // becomes [0, 1].
        for (int i = 0; i <= last; i++)
        {
            int o = _order[i];
            if (o == slot) continue;
            _order[w++] = o == last ? slot : o;
        }
    }

    public void FixedStep()
    {
        // Placement comes first, since both the sort and the sweep rely on fresh bounds.
        for (int i = 0; i < _count; i++) Place(ref _shapes[i]);
        SortByMinX();
        (_previous, _current) = (_current, _previous);
        // After the swap this dictionary holds the pairs from two steps ago; left in, they would
        // pass for current overlaps.
        _current.Clear();
        Sweep(_current);
        Deliver();
    }

    /// <summary>The same pairs by testing every pair of shapes (what the sweep must agree with; benchmarks).</summary>
    internal void FindPairsAllPairs(Dictionary<long, PairInfo> into)
    {
        for (int i = 0; i < _count; i++) Place(ref _shapes[i]);
        into.Clear();
        for (int i = 0; i < _count; i++)
            for (int j = i + 1; j < _count; j++)
                TryPair(ref _shapes[i], ref _shapes[j], into, checkX: true);
    }

    /// <summary>The sweep alone on the current placement (benchmarks, tests).</summary>
    internal void FindPairsSweep(Dictionary<long, PairInfo> into)
    {
        for (int i = 0; i < _count; i++) Place(ref _shapes[i]);
        SortByMinX();
        into.Clear();
        Sweep(into);
    }

    private void SortByMinX()
    {
        // Insertion sort: shapes move little between steps, so the order is nearly right already.
        for (int i = 1; i < _count; i++)
        {
            int v = _order[i];
            float key = _shapes[v].Min.X;
            int j = i - 1;
            // Strictly greater, so shapes with equal keys keep their relative order.
            while (j >= 0 && _shapes[_order[j]].Min.X > key)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = v;
        }
    }

    private void Sweep(Dictionary<long, PairInfo> into)
    {
        int active = 0;
        for (int i = 0; i < _count; i++)
        {
            int a = _order[i];
            ref var sa = ref _shapes[a];
            int w = 0;
            for (int k = 0; k < active; k++)
            {
                int b = _active[k];
                // Dropping it for good is right because later shapes start at the same x or
                // further on. Survivors are compacted in place; w never passes k, so no unread
                // slot is overwritten.
                if (_shapes[b].Max.X < sa.Min.X) continue; // ends before this one starts: out of the sweep
                _active[w++] = b;
                TryPair(ref _shapes[b], ref sa, into, checkX: false);
            }
            _active[w++] = a;
            active = w;
        }
    }

    private static void TryPair(ref ShapeData a, ref ShapeData b, Dictionary<long, PairInfo> into, bool checkX)
    {
        // The bounds first: in the sweep most candidates fail on y, and that test is the cheapest.
        if (a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) return;
        if (checkX && (a.Max.X < b.Min.X || b.Max.X < a.Min.X)) return;
        // From here on the cheap rejections run before Overlap, which is the costly part.
        if (a.Is2D != b.Is2D) return;
        if (a.Body is null && b.Body is null) return;
        if (ReferenceEquals(a.Object, b.Object) || (a.Body is not null && ReferenceEquals(a.Body, b.Body))) return;
        if (!a.Is2D && (a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z)) return;
        if (!Overlap(in a, in b)) return;
        bool aFirst = a.Id < b.Id;
        // The lower id fills the high half, so a pair has one key whichever way round it is found,
        // and sorting keys sorts by the earlier shape, then the later. Ids 7 and 3 give 3 * 2^32 +
        // 7.
        long key = aFirst ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        into[key] = aFirst ? new PairInfo(a.Shape, b.Shape, a.Trigger || b.Trigger, a.Is2D) : new PairInfo(b.Shape, a.Shape, a.Trigger || b.Trigger, a.Is2D);
    }

    private static void Place(ref ShapeData d)
    {
        var s = d.Shape;
        var m = s.Transform.LocalToWorld;
        d.Trigger = s.IsTrigger;
        d.Is2D = s.Is2D;
        // Looked up once per placement because the getter climbs the ancestors.
        d.Body = s.Body;
        var center = Vector3.Transform(s.Offset, m);
        // The matrix rows are the object's local axes in world space; their lengths are the scale
        // along each axis.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        switch (s)
        {
            case ContactBox2D box:
            {
                d.Kind = ShapeKind.Box2D;
                var x2 = new Vector2(ax.X, ax.Y);
                var y2 = new Vector2(ay.X, ay.Y);
                float lx = x2.Length(), ly = y2.Length();
                // A zero scale leaves no direction to normalise, so a fixed axis stands in and
                // avoids NaN; the half size along it is zero anyway.
                d.AxisX = lx > 0 ? new Vector3(x2 / lx, 0) : Vector3.UnitX;
                d.AxisY = new Vector3(-d.AxisX.Y, d.AxisX.X, 0);
                d.Half = new Vector3(box.Size.X * 0.5f * lx, box.Size.Y * 0.5f * ly, 0);
                // Projects the turned half sizes onto world x and y. Half sizes 1 and 0.5 at 45
                // degrees give 0.707 + 0.354, about 1.06, on both.
                float ex = Math.Abs(d.AxisX.X) * d.Half.X + Math.Abs(d.AxisY.X) * d.Half.Y;
                float ey = Math.Abs(d.AxisX.Y) * d.Half.X + Math.Abs(d.AxisY.Y) * d.Half.Y;
                d.Center = new Vector3(center.X, center.Y, 0);
                d.Min = d.Center - new Vector3(ex, ey, 0);
                d.Max = d.Center + new Vector3(ex, ey, 0);
                break;
            }
            case ContactCircle2D c:
            {
                d.Kind = ShapeKind.Circle2D;
                // A circle stays round under uneven scale by taking the larger one: radius 0.5 at
                // scale (2, 1) becomes 1.
                float r = c.Radius * Math.Max(new Vector2(ax.X, ax.Y).Length(), new Vector2(ay.X, ay.Y).Length());
                d.Half = new Vector3(r, 0, 0);
                d.Center = new Vector3(center.X, center.Y, 0);
                d.Min = d.Center - new Vector3(r, r, 0);
                d.Max = d.Center + new Vector3(r, r, 0);
                break;
            }
            case ContactBox3D box:
            {
                d.Kind = ShapeKind.Box3D;
                float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
                d.AxisX = lx > 0 ? ax / lx : Vector3.UnitX;
                d.AxisY = ly > 0 ? ay / ly : Vector3.UnitY;
                d.AxisZ = lz > 0 ? az / lz : Vector3.UnitZ;
                d.Half = box.Size * 0.5f * new Vector3(lx, ly, lz);
                var e = Vector3.Abs(d.AxisX) * d.Half.X + Vector3.Abs(d.AxisY) * d.Half.Y + Vector3.Abs(d.AxisZ) * d.Half.Z;
                d.Center = center;
                d.Min = center - e;
                d.Max = center + e;
                break;
            }
            case ContactSphere3D sp:
            {
                d.Kind = ShapeKind.Sphere3D;
                float r = sp.Radius * Math.Max(ax.Length(), Math.Max(ay.Length(), az.Length()));
                d.Half = new Vector3(r, 0, 0);
                d.Center = center;
                d.Min = center - new Vector3(r);
                d.Max = center + new Vector3(r);
                break;
            }
        }
    }

    // Exact tests; touching edges do not count as an overlap.
    private static bool Overlap(in ShapeData a, in ShapeData b)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Circle2D, ShapeKind.Circle2D):
            case (ShapeKind.Sphere3D, ShapeKind.Sphere3D):
            {
                float r = a.Half.X + b.Half.X;
                // Works for circles too, because Place sets their centre's Z to 0.
                return Vector3.DistanceSquared(a.Center, b.Center) < r * r;
            }
            case (ShapeKind.Box2D, ShapeKind.Circle2D): return BoxSphere(in a, b.Center, b.Half.X, twoD: true);
            case (ShapeKind.Circle2D, ShapeKind.Box2D): return BoxSphere(in b, a.Center, a.Half.X, twoD: true);
            case (ShapeKind.Box3D, ShapeKind.Sphere3D): return BoxSphere(in a, b.Center, b.Half.X, twoD: false);
            case (ShapeKind.Sphere3D, ShapeKind.Box3D): return BoxSphere(in b, a.Center, a.Half.X, twoD: false);
            case (ShapeKind.Box2D, ShapeKind.Box2D): return Boxes2D(in a, in b);
            case (ShapeKind.Box3D, ShapeKind.Box3D): return Boxes3D(in a, in b);
            default: return false;
        }
    }

    /// <summary>
    /// Clamps the centre to the box in the box's own axes to find the closest point, then compares
    /// distances. With half size 1 and a centre 3 along x, the closest point is at 1 and the
    /// distance 2, so a radius of 2 only touches and gives false.
    /// </summary>
    private static bool BoxSphere(in ShapeData box, Vector3 c, float r, bool twoD)
    {
        var d = c - box.Center;
        float x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        float y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        float z = twoD ? 0 : Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        var closest = box.Center + box.AxisX * x + box.AxisY * y + (twoD ? Vector3.Zero : box.AxisZ * z);
        return Vector3.DistanceSquared(closest, c) < r * r;
    }

    /// <summary>
    /// Separating axis test: two convex shapes are apart if their projections are disjoint on some
    /// face axis of either box.
    /// </summary>
    private static bool Boxes2D(in ShapeData a, in ShapeData b)
    {
        var d = b.Center - a.Center;
        return OverlapOn(a.AxisX, in a, in b, d) && OverlapOn(a.AxisY, in a, in b, d)
            && OverlapOn(b.AxisX, in a, in b, d) && OverlapOn(b.AxisY, in a, in b, d);
    }

    private static bool Boxes3D(in ShapeData a, in ShapeData b)
    {
        Span<Vector3> ua = stackalloc Vector3[] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ub = stackalloc Vector3[] { b.AxisX, b.AxisY, b.AxisZ };
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (!OverlapOn(ua[i], in a, in b, d)) return false;
            if (!OverlapOn(ub[i], in a, in b, d)) return false;
        }
        // In 3D two boxes can also be separated edge against edge, so the nine cross products of
        // their axes are tested as well.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ua[i], ub[j]);
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: the face axes above decide
                if (!OverlapOn(Vector3.Normalize(axis), in a, in b, d)) return false;
            }
        return true;
    }

    /// <summary>
    /// Compares the centre distance along the axis with the sum of both projected half extents. For
    /// 2D boxes Half.Z is 0, so the third term drops out.
    /// </summary>
    private static bool OverlapOn(Vector3 axis, in ShapeData a, in ShapeData b, Vector3 d)
    {
        float ra = a.Half.X * Math.Abs(Vector3.Dot(a.AxisX, axis)) + a.Half.Y * Math.Abs(Vector3.Dot(a.AxisY, axis)) + a.Half.Z * Math.Abs(Vector3.Dot(a.AxisZ, axis));
        float rb = b.Half.X * Math.Abs(Vector3.Dot(b.AxisX, axis)) + b.Half.Y * Math.Abs(Vector3.Dot(b.AxisY, axis)) + b.Half.Z * Math.Abs(Vector3.Dot(b.AxisZ, axis));
        return Math.Abs(Vector3.Dot(d, axis)) < ra + rb;
    }

    private void Deliver()
    {
        if (_previous.Count == 0 && _current.Count == 0) return;
        // Exits read the stored pair from _previous, since _current no longer has it. If AB
        // overlapped before and BC does as well now, with AB gone, AB exits and BC enters or
        // stays.
        Ordered(_previous, k => !_current.ContainsKey(k), ContactPhase.Exit, _previous);
        Ordered(_current, k => !_previous.ContainsKey(k), ContactPhase.Enter, _current);
        Ordered(_current, k => _previous.ContainsKey(k), ContactPhase.Stay, _current);
    }

    private void Ordered(Dictionary<long, PairInfo> source, Func<long, bool> pick, ContactPhase phase, Dictionary<long, PairInfo> info)
    {
        _keys.Clear();
        // Keys are copied out before any handler runs, so the dictionary isn't being enumerated
        // during the calls.
        foreach (var k in source.Keys) if (pick(k)) _keys.Add(k);
        if (_keys.Count == 0) return;
        _keys.Sort();
        for (int i = 0; i < _keys.Count; i++)
        {
            var p = info[_keys[i]];
            Send(phase, p.A, p.B, p);
            Send(phase, p.B, p.A, p);
        }
    }

    private static void Send(ContactPhase phase, ContactShape self, ContactShape other, PairInfo p)
    {
        var obj = self.SceneObject;
        // Skips only the side that is going away; the other shape's object still hears the exit.
        if (obj is null || obj.IsDestroyed || obj.TearingDown) return;
        var contact = new Contact(phase, self, other, p.Trigger, p.Is2D);
        SendTo(obj, contact);
        // The body is looked up again at delivery, and its object gets the same contact with the
        // child shape as Shape. When body and shape share an object, it is told once.
        var body = self.Body;
        if (body is not null && !ReferenceEquals(body.SceneObject, obj)) SendTo(body.SceneObject, contact);
    }

    private static void SendTo(SceneObject obj, in Contact c)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked just before each call, so a handler switched off by an earlier one in this
            // loop is skipped.
            if (comps[i] is not IContactHandler h || !comps[i].IsActiveAndEnabled) continue;
            // An exception is logged here, so one failing handler doesn't stop the remaining
            // handlers or pairs.
            try { h.OnContact(c); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
