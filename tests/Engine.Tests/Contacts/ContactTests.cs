/*
 * Checks the contact system: which shapes meet, what enter, stay and exit messages their objects
 * get, and in which order. Scenes are built from small helpers, and ContactJournal components
 * write each message into one shared list, so the list shows the order of calls across objects.
 * Most tests call ContactSystem.FixedStep themselves to get exactly one pass at a time; others run
 * whole frames. The geometry and sweep tests skip the messages and look at the pairs found.
 */
using System.Numerics;

namespace Qel.Engine.Tests.Contacts;

/// <summary>Writes "object:phase:other" (and a T for triggers) into a shared journal.</summary>
public sealed class ContactJournal : Component, IContactHandler
{
    /// <summary>
    /// Settable so that several objects can write into one list, which is what makes the order
    /// between objects visible.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public void OnContact(in Contact c) =>
        Journal.Add($"{Name}:{c.Phase}:{c.OtherObject.Name}{(c.IsTrigger ? ":T" : "")}");
}

/// <summary>Moves its object by a fixed step along x at every fixed step (as game code would).</summary>
public sealed class Mover : Component
{
    /// <summary>
    /// Distance per fixed step, not per second.
    /// </summary>
    public float Step;
    protected override void OnFixedStep() => Transform.LocalPosition += new Vector3(Step, 0, 0);
}

public class ContactTests
{
    /// <summary>
    /// Makes an object at (x, 0, 0) that reports to the given journal. It has no shape yet: the
    /// caller adds one, and without a ContactBody the object counts as scenery.
    /// </summary>
    private static SceneObject Obj(GameEngine e, string name, float x, List<string> journal, bool body = false)
    {
        var o = new SceneObject(name, e.Scene);
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        o.AddComponent<ContactJournal>().Journal = journal;
        if (body) o.AddComponent<ContactBody>();
        return o;
    }

    [Fact]
    public void Moving_colliders_enter_stay_and_leave_a_trigger_in_a_stable_order()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var journal = new List<string>();
        // A 2 x 2 trigger zone around the origin; two bodies come from the left on two lanes (they never meet each
        // other), the fast one made later. A circle of radius 0.5 on a lane inside the zone overlaps it while |x| < 1.5.
        var zone = Obj(e, "zone", 0, journal);
        var area = zone.AddComponent<ContactBox2D>();
        area.Size = new Vector2(2, 2);
        area.IsTrigger = true;
        // Made before "fast", which decides the order of messages when both enter in the same
        // pass.
        var slow = Obj(e, "slow", -2f, journal, body: true);
        slow.Transform.LocalPosition += new Vector3(0, 0.6f, 0);
        slow.AddComponent<ContactCircle2D>().Radius = 0.5f;
        var fast = Obj(e, "fast", -4f, journal, body: true);
        fast.Transform.LocalPosition += new Vector3(0, -0.6f, 0);
        fast.AddComponent<ContactCircle2D>().Radius = 0.5f;

        // Each round runs one pass and only then moves the bodies, so round i sees slow at -2 +
        // 0.5i and fast at -4 + 1.5i. The journal is cleared first, so each string holds the
        // messages of one pass.
        var steps = new List<string>();
        var sys = e.Systems.Get<ContactSystem>();
        for (int i = 0; i < 6; i++)
        {
            journal.Clear();
            sys.FixedStep();
            steps.Add(string.Join(" ", journal));
            slow.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
            fast.Transform.LocalPosition += new Vector3(1.5f, 0, 0);
        }
        Assert.Equal(new[]
        {
            "",                                                                        // slow -2, fast -4
            "",                                                                        // slow -1.5 only touches
            "zone:Enter:slow:T slow:Enter:zone:T zone:Enter:fast:T fast:Enter:zone:T", // -1 and -1: both in, by age
            "zone:Stay:slow:T slow:Stay:zone:T zone:Stay:fast:T fast:Stay:zone:T",     // -0.5 and 0.5
            "zone:Exit:fast:T fast:Exit:zone:T zone:Stay:slow:T slow:Stay:zone:T",     // 0 and 2: exits come first
            "zone:Stay:slow:T slow:Stay:zone:T",                                       // 0.5
        }, steps);
    }

    [Fact]
    public void Contacts_run_in_the_fixed_steps_of_the_frame()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var journal = new List<string>();
        // The wall is 1 wide and the ball has radius 0.5, so they overlap while their centres are
        // less than 1 apart along x.
        var wall = Obj(e, "wall", 0, journal);
        wall.AddComponent<ContactBox3D>().Size = new Vector3(1, 10, 10);
        var ball = Obj(e, "ball", -3, journal, body: true);
        ball.AddComponent<ContactSphere3D>().Radius = 0.5f;
        ball.AddComponent<Mover>().Step = 0.25f; // per fixed step of 0.02 s
        // At 0.25 per step, 50 steps carry the ball 12.5 units, from -3 to 9.5, well past the
        // wall, so the exit falls inside the run.
        e.RunFrames(30); // one second: 50 fixed steps
        // Keeps the ball's own messages and cuts out the phase, the middle part of
        // "ball:Enter:wall".
        var kinds = journal.Where(j => j.StartsWith("ball:")).Select(j => j.Split(':')[1]).ToList();
        Assert.Equal("Enter", kinds.First());
        Assert.Equal("Exit", kinds.Last());
        // A single enter shows that the contact was not lost and found again on the way through.
        Assert.Equal(1, kinds.Count(k => k == "Enter"));
        // Touching while -1 < x < 1 (touching edges do not count): x = -0.75 .. 0.75, 7 passes, the first an enter.
        Assert.Equal(6, kinds.Count(k => k == "Stay"));
        Assert.DoesNotContain(journal, j => j.EndsWith(":T")); // neither is a trigger: a collision
    }

    [Fact]
    public void Who_meets_whom()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var journal = new List<string>();
        // All at the origin, all overlapping.
        var scenery1 = Obj(e, "rock", 0, journal);
        scenery1.AddComponent<ContactBox2D>();
        var scenery2 = Obj(e, "tree", 0, journal);
        scenery2.AddComponent<ContactCircle2D>();
        var flat = Obj(e, "flat", 0, journal, body: true);
        flat.AddComponent<ContactCircle2D>();
        // Has a body and sits on top of "flat", yet the expected list holds no message between
        // them: a 3D shape does not meet a 2D one.
        var deep = Obj(e, "deep", 0, journal, body: true);
        deep.AddComponent<ContactSphere3D>();
        // One body made of two shapes on two children: its parts never meet each other; the body hears them.
        var robot = Obj(e, "robot", 5, journal, body: true);
        // The body sits on the parent and the shapes on the children. The parts follow the robot
        // to x = 5, so the first pass finds them clear of the sphere at the origin.
        foreach (var part in new[] { "arm", "leg" })
        {
            var p = new SceneObject(part, e.Scene);
            p.Transform.SetParent(robot.Transform);
            p.AddComponent<ContactBox3D>();
            p.AddComponent<ContactJournal>().Journal = journal;
        }
        e.Systems.Get<ContactSystem>().FixedStep();
        Assert.Equal(new[]
        {
            "rock:Enter:flat", "flat:Enter:rock", "tree:Enter:flat", "flat:Enter:tree", // scenery meets bodies only; 2D with 2D
        }, journal);

        // The 2D pairs from the first pass are still touching and now report stays, so only the
        // enters are compared below.
        journal.Clear();
        robot.Transform.LocalPosition = Vector3.Zero; // now over the 3D sphere
        e.Systems.Get<ContactSystem>().FixedStep();
        // Each pair tells the older shape's object, then the newer one, then the robot as owner of
        // the body. The sphere hears of the part it touched, not of the robot, and gets one enter
        // for each part.
        Assert.Equal(new[] { "deep:Enter:arm", "arm:Enter:deep", "robot:Enter:deep", "deep:Enter:leg", "leg:Enter:deep", "robot:Enter:deep" },
            journal.Where(j => j.Contains("Enter")));
    }

    [Fact]
    public void A_shape_switched_off_or_destroyed_gives_its_partner_an_exit()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var journal = new List<string>();
        // The only body here. b and c also overlap it as scenery, which gives exactly two pairs.
        var a = Obj(e, "a", 0, journal, body: true);
        a.AddComponent<ContactBox2D>();
        var b = Obj(e, "b", 0.5f, journal);
        var bs = b.AddComponent<ContactBox2D>();
        var c = Obj(e, "c", -0.5f, journal);
        c.AddComponent<ContactCircle2D>();
        var sys = e.Systems.Get<ContactSystem>();
        sys.FixedStep();
        journal.Clear();

        // Switching off the shape ends just this pair; a and c go on with a stay, listed after the
        // exits.
        bs.Enabled = false; // b's object stays: both sides hear the exit
        sys.FixedStep();
        Assert.Equal(new[] { "a:Exit:b", "b:Exit:a", "a:Stay:c", "c:Stay:a" }, journal);

        journal.Clear();
        c.Destroy(); // gone at the end of the frame; the exit comes with the next pass, to the partner only
        // The frame also runs fixed steps while c still exists, so their stay messages are removed
        // before the pass under test.
        e.RunFrames(1);
        journal.RemoveAll(j => j.Contains("Stay"));
        sys.FixedStep();
        Assert.Equal(new[] { "a:Exit:c" }, journal);
        // The ended pairs must also leave the system's own store, not just stop sending messages.
        Assert.Equal(0, sys.PairCount);
    }

    /// <summary>
    /// A box of size 2 turned 45 degrees reaches 1.41 along x and y. Against a box at (1.9, 1.9),
    /// whose near corner is (0.9, 0.9), the bounds overlap, but 0.9 + 0.9 = 1.8 lies beyond the
    /// slanted edge at 1.41. The circle at (1.4, 1.4) is 0.57 from the corner (1, 1), more than its
    /// radius of 0.5. The scaled circle has radius 2, and 2 + 1 exceeds the distance of 2.5. The
    /// turned 3D box reaches 1.41, and the other begins at 1.3.
    /// </summary>
    public static TheoryData<string, Func<GameEngine, (SceneObject, SceneObject)>, bool> Geometry() => new()
    {
        // Bounds overlap but the shapes do not: the exact tests must say no.
        { "2D box turned 45 degrees beside a box", e => (Box2D(e, 0, 0, 45, 2), Box2D(e, 1.9f, 1.9f, 0, 2)), false },
        { "2D box turned 45 degrees reaching a box", e => (Box2D(e, 0, 0, 45, 2), Box2D(e, 1.6f, 0, 0, 2)), true },
        { "circle by a box's corner", e => (Circle(e, 1.4f, 1.4f, 0.5f), Box2D(e, 0, 0, 0, 2)), false },
        { "circle on a box's edge", e => (Circle(e, 1.4f, 0, 0.5f), Box2D(e, 0, 0, 0, 2)), true },
        { "circles just touching do not count", e => (Circle(e, 0, 0, 1), Circle(e, 2, 0, 1)), false },
        { "scaled circle", e => (Scaled(Circle(e, 0, 0, 1), 2), Circle(e, 2.5f, 0, 1)), true },
        { "sphere by a box's corner", e => (Sphere(e, 1.4f, 1.4f, 1.4f, 0.6f), Box3D(e, 0, 0, 0, 0, 2)), false },
        { "3D boxes edge to edge turned", e => (Box3D(e, 0, 0, 0, 45, 2), Box3D(e, 2.3f, 0, 0, 0, 2)), true },
        { "3D boxes apart along a cross axis", e => (Box3D(e, 0, 0, 0, 45, 2), Box3D(e, 2.2f, 2.2f, 0, 0, 2)), false },
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void Exact_tests_decide_after_the_bounds(string what, Func<GameEngine, (SceneObject, SceneObject)> make, bool touching)
    {
        using var t = new TestEngine();
        var (a, _) = make(t.Engine);
        // One body is enough for the two to be tested; two pieces of scenery would never form a
        // pair, and the rows that expect contact would fail.
        a.AddComponent<ContactBody>();
        var sys = t.Engine.Systems.Get<ContactSystem>();
        sys.FixedStep();
        Assert.True(touching == (sys.PairCount == 1), what);
    }

    [Fact]
    public void The_sweep_finds_exactly_the_pairs_all_pairs_testing_finds()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        // A fixed seed keeps the layout the same from run to run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 600; i++)
        {
            float x = (float)rng.NextDouble() * 40, y = (float)rng.NextDouble() * 40, z = (float)rng.NextDouble() * 40;
            // Shape goes by i % 4 and body by i % 3, so every shape kind occurs both with and
            // without a body. Of the 600 objects 400 get one.
            var o = (i % 4) switch
            {
                0 => Box2D(e, x, y, rng.Next(90), 1 + (float)rng.NextDouble() * 2),
                1 => Circle(e, x, y, 0.5f + (float)rng.NextDouble()),
                2 => Box3D(e, x, y, z, rng.Next(90), 1 + (float)rng.NextDouble() * 2),
                _ => Sphere(e, x, y, z, 0.5f + (float)rng.NextDouble()),
            };
            if (i % 3 != 0) o.AddComponent<ContactBody>();
        }
        var sys = e.Systems.Get<ContactSystem>();
        var sweep = new Dictionary<long, ContactSystem.PairInfo>();
        var all = new Dictionary<long, ContactSystem.PairInfo>();
        for (int round = 0; round < 3; round++)
        {
            sys.FindPairsSweep(sweep);
            sys.FindPairsAllPairs(all);
            // Guards against an empty success: two nearly empty results would agree whatever the
            // sweep did.
            Assert.True(all.Count > 100, $"only {all.Count} pairs: the layout is too sparse to test anything");
            // Only the set of pairs matters, so the keys are sorted before comparing.
            Assert.Equal(all.Keys.Order(), sweep.Keys.Order());
            // Shifts each object by up to half a unit along x, so the next round starts from a
            // changed order and not from a fresh scene.
            foreach (var o in e.Scene.Roots) o.Transform.LocalPosition += new Vector3((float)rng.NextDouble() - 0.5f, 0, 0);
        }
    }

    /// <summary>
    /// Like the other shape helpers below, adds no ContactBody; the caller decides which objects
    /// are bodies.
    /// </summary>
    private static SceneObject Box2D(GameEngine e, float x, float y, float degrees, float size)
    {
        var o = new SceneObject("box2d", e.Scene);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        o.AddComponent<ContactBox2D>().Size = new Vector2(size, size);
        return o;
    }

    private static SceneObject Circle(GameEngine e, float x, float y, float r)
    {
        var o = new SceneObject("circle", e.Scene);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.AddComponent<ContactCircle2D>().Radius = r;
        return o;
    }

    /// <summary>
    /// The angle turns the box about the z axis, as in Box2D, so at 45 degrees a box of size 2
    /// reaches 1.41 along x and y.
    /// </summary>
    private static SceneObject Box3D(GameEngine e, float x, float y, float z, float degreesY, float size)
    {
        var o = new SceneObject("box3d", e.Scene);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, degreesY);
        o.AddComponent<ContactBox3D>().Size = new Vector3(size);
        return o;
    }

    private static SceneObject Sphere(GameEngine e, float x, float y, float z, float r)
    {
        var o = new SceneObject("sphere", e.Scene);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        o.AddComponent<ContactSphere3D>().Radius = r;
        return o;
    }

    /// <summary>
    /// Scales all axes alike and returns the same object, so it can wrap another helper inside a
    /// table row.
    /// </summary>
    private static SceneObject Scaled(SceneObject o, float s)
    {
        o.Transform.LocalScale = new Vector3(s);
        return o;
    }
}
