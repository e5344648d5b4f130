/*
 * Steps four small components through engine frames and checks what they do to their objects:
 * AnimationHelper, LuaCollisionTriggerEvent, Rotation and DOPathWrapper. Expected values come from
 * the clock: n frames are n / 30 seconds, and clip positions and sample indices follow from that.
 * The animation tests get their scene from Animated and must call Init on the helper themselves
 * before running frames. Sampling depends on a static switch, which Dispose sets back after each
 * test.
 */
using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.Tweening;
using TweenPath = Qel.Engine.Tweening.PathType;

namespace Qel.Host.Tests.Effects;

/// <summary>
/// The animation helper stepped on the fixed test clock (30 frames a second, sampling at 10), the contact bridge
/// with real contact shapes, the spinning component and the path wrapper. In the host-state collection: the
/// helpers' sampling switch is one for the whole process.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class BridgeTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("qel-bridges-").FullName;
    private readonly GameEngine _engine;

    public BridgeTests() => _engine = GameEngine.CreateHeadless(_data);

    public void Dispose()
    {
        // One test turns this static switch off; resetting it here keeps a failure halfway through
        // from freezing the helpers in later tests.
        AnimationHelper.AllowSampling = true;
        _engine.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Moves its object's x from 0 to 10 over <paramref name="length"/> seconds.</summary>
    private static AnimationClip Slide(string name, float length) => AnimationClip.Parse(name, System.Text.Encoding.UTF8.GetBytes(
        $$"""{"length": {{length}}, "wrap": "loop", "curves": [{"path": "", "property": "position.x", "keys": [[0, 0], [{{length}}, 10]]}]}"""));

    /// <summary>An animated cube in front of a camera: (helper, animation, the cube's renderer, the camera).</summary>
    private (AnimationHelper Helper, ClipAnimation Anim, MeshRenderer Renderer, Camera Camera) Animated(params AnimationClip[] clips)
    {
        var cam = new SceneObject("Camera", _engine.Scene).AddComponent<Camera>();
        // The cube at the origin is 30 units away, well inside the far clip of 100. It has to be
        // seen by a camera, since the helper poses only while its renderers are visible.
        cam.Transform.LocalPosition = new Vector3(0, 0, 30);
        cam.FarClip = 100;
        var o = new SceneObject("Dancer", _engine.Scene);
        var r = o.AddComponent<MeshRenderer>();
        // Encodes a cube and decodes it again in memory, so the renderer has real geometry to be
        // seen without an asset on disk.
        r.Model = Model.Decode("cube", Model.Encode(ModelFormat.Glb, "cube.glb", new Dictionary<string, byte[]> { ["cube.glb"] = GlbBuilder.Cube(1, Color.White) }, []));
        var anim = o.AddComponent<ClipAnimation>();
        foreach (var c in clips) anim.AddClip(c, c.Name);
        // Keeps the animation from starting by itself; the tests then see only movement caused by
        // the helper.
        anim.PlayAutomatically = false;
        return (o.AddComponent<AnimationHelper>(), anim, r, cam);
    }

    /// <summary>
    /// The clips drive nothing but this coordinate, so it shows which moment of the clip was posed
    /// last.
    /// </summary>
    private static float X(Component c) => c.Transform.LocalPosition.X;

    [Fact]
    public void Init_without_clips_destroys_the_helper_and_leaves_the_animation_alone()
    {
        var (helper, anim, r, _) = Animated();
        // Init sets this to false when there are clips, so finding it still true shows that the
        // animation was not touched.
        anim.PlayAutomatically = true;
        helper.Init(anim, [r], 15);
        _engine.RunFrames(1);
        Assert.False(EngineObject.IsAlive(helper));
        Assert.True(anim.PlayAutomatically);
        Assert.Equal(0, anim.ClipCount);
    }

    [Fact]
    public void Init_takes_the_clips_over_and_poses_the_first_without_letting_the_animation_play()
    {
        var (helper, anim, r, _) = Animated(Slide("a", 1), Slide("b", 2));
        anim.DefaultClip = anim.States[0].Clip;
        helper.Init(anim, [r], 10, randomize: false);
        Assert.Equal(new[] { "a", "b" }, helper.clips_.Select(c => c.Name));
        // Both clips now live in the helper's list, and the animation keeps just the one being
        // posed.
        Assert.Equal(1, anim.ClipCount);
        Assert.Same(anim.DefaultClip, helper.animationState_!.Clip);
        Assert.False(anim.PlayAutomatically);
        Assert.False(anim.IsPlaying);
        // Ten samples a second make a delay of 1 / 10 = 0.1 s, and without randomizing the clip
        // starts at 0.
        Assert.Equal((0f, 0.1f), (helper.time_, helper.frameDelay_));
        // Four frames are 0.133 s, longer than one delay, so at least one sample has been taken
        // and the animation still does not count as playing.
        _engine.RunFrames(4);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Samples_happen_when_the_frame_index_changes_while_visible_and_never_on_the_wrapping_frame()
    {
        // A length that is no whole number of frames: 16 frames are 0.533 s and 17 are 0.567 s, so
        // the pass ends during the 17th.
        var (helper, anim, r, _) = Animated(Slide("only", 0.55f));
        helper.Init(anim, [r], 8, randomize: false);
        var seen = new List<(int Frame, float Time, float X)>();
        for (int i = 0; i < 20; i++)
        {
            _engine.RunFrames(1);
            seen.Add((helper.currentFrame_, helper.time_, X(r)));
        }
        // 30 frames a second, 8 samples a second: the pose moves only when the sample index does (x = 10 t / 0.55).
        Assert.Equal(new[] { 0, 0, 0, 1, 1, 1, 1, 2 }, seen.Take(8).Select(s => s.Frame));
        Assert.Equal(10 * (4 / 30f) / 0.55f, seen[3].X, 3);
        Assert.Equal(seen[3].X, seen[6].X);
        // The pass ends after 0.55 s: that frame starts the clip over at 0 and poses nothing; the next one does.
        int wrap = seen.FindIndex(s => s.Time == 0);
        // Index 16 in the list is the 17th frame, the first one past 0.55 s.
        Assert.Equal(16, wrap);
        Assert.Equal(seen[wrap - 1].X, seen[wrap].X);
        // One frame into the new pass, x is 10 * 0.0333 / 0.55, about 0.61, although the sample
        // index is only 0.
        Assert.Equal(10 * (1 / 30f) / 0.55f, seen[wrap + 1].X, 3);
        Assert.Equal(0, seen[wrap + 1].Frame);
        Assert.Same(anim.States.Single().Clip, helper.clips_[0]);
    }

    [Fact]
    public void Hidden_renderers_let_time_run_without_posing_and_frozen_sampling_stops_both()
    {
        // Ten units in ten seconds, so x equals the clip time at each pose.
        var (helper, anim, r, cam) = Animated(Slide("long", 10));
        helper.Init(anim, [r], 10, randomize: false);
        _engine.RunFrames(6);
        int frame = helper.currentFrame_;
        float x = X(r), t = helper.time_;
        Assert.True(frame > 0);

        // With the only camera off nothing is visible: the pose and the sample index stand still
        // while time gains 9 / 30 = 0.3 s.
        cam.Enabled = false;
        _engine.RunFrames(9);
        Assert.Equal((frame, x), (helper.currentFrame_, X(r)));
        Assert.Equal(t + 9 / 30f, helper.time_, 4);

        cam.Enabled = true;
        // Visible again but frozen, so this time the clock stops too, unlike in the hidden case
        // above.
        AnimationHelper.AllowSampling = false;
        t = helper.time_;
        _engine.RunFrames(9);
        Assert.Equal((t, x), (helper.time_, X(r)));

        AnimationHelper.AllowSampling = true;
        // Four frames exceed the 0.1 s between samples, so the index must change at least once and
        // the pose catches up.
        _engine.RunFrames(4);
        Assert.Equal(t + 4 / 30f, helper.time_, 4);
        // Posed again from where time stood (x = t on this clip), at the last change of the sample index.
        Assert.InRange(X(r), x + 0.05f, helper.time_ + 1e-3f);
    }

    [Fact]
    public void A_randomized_start_lies_inside_the_clip()
    {
        // A fixed seed makes the five starting points the same in each run.
        AnimationHelper.Rng = new Random(7);
        var starts = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            var (helper, anim, r, _) = Animated(Slide("c" + i, 2));
            helper.Init(anim, [r], 10);
            starts.Add(helper.time_);
            Assert.InRange(helper.time_, 0, 2);
            // The clip covers 10 units in 2 s, so x is five times the start time. No frame has run
            // yet, so Init itself did the posing.
            Assert.Equal(helper.time_ * 5, X(r), 3);
        }
        Assert.True(starts.Distinct().Count() > 1, string.Join(", ", starts));
    }

    public static TheoryData<bool, bool, string, string> ContactCases => new()
    {
        // 2D?, trigger? -> events on entering, on leaving
        { false, true, "OnTriggerEnter", "OnTriggerExit" },
        { true, true, "OnTriggerEnter2D", "OnTriggerExit2D" },
        { false, false, "OnCollisionEnter", "OnCollisionExit" },
        { true, false, "OnCollisionEnter2D", "OnCollisionExit2D" },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void Contacts_reach_the_callback_once_when_they_begin_and_once_when_they_end(bool twoD, bool trigger, string enter, string exit)
    {
        // Builds a ball at the given x, flat or solid and trigger or not, according to the test
        // case.
        SceneObject Shape(string name, float x)
        {
            var o = new SceneObject(name, _engine.Scene);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            ContactShape s = twoD ? o.AddComponent<ContactCircle2D>() : o.AddComponent<ContactSphere3D>();
            s.IsTrigger = trigger;
            return o;
        }
        var mover = Shape("Mover", -5);
        // Only the mover has a body and the bridge, so the events heard are those of its side of
        // the contact.
        mover.AddComponent<ContactBody>();
        var bridge = mover.AddComponent<LuaCollisionTriggerEvent>();
        var wall = Shape("Wall", 0);
        var heard = new List<string>();
        bridge.collisionEvent = (other, name) => heard.Add($"{other.Name} {name}");
        _engine.RunFrames(3);
        mover.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // The shapes overlap for five frames, yet only the first may be reported; an event per
        // frame would make the list longer.
        _engine.RunFrames(5);
        mover.Transform.LocalPosition = new Vector3(5, 0, 0);
        _engine.RunFrames(3);
        Assert.Equal(new[] { "Wall " + enter, "Wall " + exit }, heard);

        // A contact that begins with no callback set must pass silently.
        bridge.collisionEvent = null;
        mover.Transform.LocalPosition = Vector3.Zero;
        _engine.RunFrames(3);
        Assert.Equal(2, heard.Count);
        // The shapes are still touching here, so the new callback is in place when the mover is
        // destroyed, and that ending is not reported.
        bridge.collisionEvent = (other, name) => heard.Add(name);
        mover.Destroy();
        _engine.RunFrames(3);
        Assert.Equal(2, heard.Count);
    }

    /// <summary>
    /// The expected turn in degrees after one second, about x, y and z. A value outside the
    /// enumeration turns nothing.
    /// </summary>
    public static TheoryData<RotationAxis, Vector3> RotationCases => new()
    {
        { RotationAxis.Y, new Vector3(0, 10, 0) },
        { RotationAxis.X, new Vector3(10, 0, 0) },
        { RotationAxis.Z, new Vector3(0, 0, 10) },
        { (RotationAxis)9, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void Rotation_turns_ten_degrees_a_second_about_the_objects_own_axis(RotationAxis axis, Vector3 degrees)
    {
        var o = new SceneObject("Spinner", _engine.Scene);
        // Tilted a quarter turn about x, the object's own y axis points along the world's z, so
        // turning about the wrong one gives a different result.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        o.Transform.LocalRotation = tilt;
        o.AddComponent<Rotation>().axis = axis;
        _engine.RunSeconds(1);
        const float r = MathF.PI / 180;
        // In a quaternion product the right-hand factor acts first, so this turns within the
        // object's own space and then tilts. The factory takes the angles as y, x, z in radians.
        var want = tilt * Quaternion.CreateFromYawPitchRoll(degrees.Y * r, degrees.X * r, degrees.Z * r);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 1.6 degrees; a missing turn of 10 degrees gives 0.996 and fails.
        Assert.True(MathF.Abs(Quaternion.Dot(want, o.Transform.LocalRotation)) > 0.9999f, $"{o.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void A_second_path_leaves_the_first_running_and_destroying_the_wrapper_kills_only_the_latest()
    {
        var o = new SceneObject("Walker", _engine.Scene);
        var w = o.AddComponent<DOPathWrapper>();
        // Called before any path exists, which has to be harmless.
        w.SetLookAt(0.1f, Vector3.UnitZ, Vector3.UnitY);
        var first = w.DOPath([new Vector3(10, 0, 0)], 1, TweenPath.Linear, PathMode.Full3D, 10, Color.White);
        // 16 frames are 0.533 s of a one-second path, so a steady pace puts x near 5.3.
        _engine.RunFrames(16);
        Assert.InRange(o.Transform.Position.X, 4, 6);
        var second = w.DOLocalPath([new Vector3(0, 10, 0)], 2, TweenPath.CatmullRom, PathMode.TopDown2D, 5, Color.White);
        w.SetLookAt(new Vector3(0, 0, 100), Vector3.UnitZ, Vector3.UnitY);
        // The wrapper remembers only the latest path; the first is still running but no longer
        // reachable through it.
        Assert.Same(second, w.TweenerCore);
        // Only 18 frames have passed in all, 0.6 s, so the first path has not ended by itself.
        // That still holds after the one frame below.
        _engine.RunFrames(2);
        Assert.True(first.IsActive && second.IsActive);
        w.Destroy();
        _engine.RunFrames(1);
        Assert.False(second.IsActive);
        // Killed part of the way through, not run to its end.
        Assert.False(second.IsComplete);
        Assert.True(first.IsActive);
    }
}
