using System.Numerics;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Util;

/// <summary>One step of the critically damped smoothing, against steps worked out by hand.</summary>
[Collection(HostStateCollection.Name)]
public class SmoothDampTests
{
    // omega = 2 / time, x = omega·dt, e = 1 / (1 + x + 0.48x² + 0.235x³), change = cur − tar,
    // temp = (speed + omega·change)·dt, speed' = (speed − omega·temp)·e, out = tar + (change + temp)·e.
    [Theory]
    // time 1, dt 0.1: x 0.2, e = 1/1.22108; temp −2; speed 4e; out 10 − 12e.
    [InlineData(0f, 10f, 0f, 1f, 0.1f, 0.17263406f, 3.2757886f)]
    // time 0.5, dt 0.1: x 0.4, e = 1/1.49184; temp 4; speed −16e; out 14e.
    [InlineData(10f, 0f, 0f, 0.5f, 0.1f, 9.384384f, -10.725011f)]
    // Landing past the target stops on it with no speed left (x 2, out would be 11.47).
    [InlineData(9.99f, 10f, 100f, 0.1f, 0.1f, 10f, 0f)]
    // Already there and at rest: stays.
    [InlineData(5f, 5f, 0f, 1f, 0.1f, 5f, 0f)]
    // No time passed: nothing moves, and the speed is kept.
    [InlineData(0f, 10f, 3f, 1f, 0f, 0f, 3f)]
    public void OneStep(float cur, float tar, float speed, float time, float dt, float expected, float expectedSpeed)
    {
        float v = speed;
        Assert.Equal(expected, QELUtils.SmoothDamp(cur, tar, ref v, time, dt), 4);
        Assert.Equal(expectedSpeed, v, 4);

        // The vector form is the same motion along each axis it moves on.
        var sv = new Vector3(0, speed, 0);
        var r = QELUtils.SmoothDamp(new Vector3(1, cur, 2), new Vector3(1, tar, 2), ref sv, time, dt);
        Assert.Equal(expected, r.Y, 4);
        Assert.Equal((1f, 2f), (r.X, r.Z));
        Assert.Equal(expectedSpeed, sv.Y, 4);
    }

    [Fact]
    public void RepeatedStepsSettleOnTheTargetWithoutPassingIt()
    {
        float cur = 0, speed = 0;
        for (int i = 0; i < 120; i++)
        {
            cur = QELUtils.SmoothDamp(cur, 1f, ref speed, 0.3f, 1f / 30);
            Assert.True(cur <= 1f);
        }
        Assert.Equal(1f, cur, 3);
    }

    [Fact]
    public void ThePublicFormsStepByTheLastFrame()
    {
        using var f = new SceneFixture();
        f.Engine.RunFrames(2);
        float dt = (float)f.Engine.Time.DeltaTime;
        Assert.True(dt > 0);
        float a = 0, b = 0;
        Assert.Equal(QELUtils.SmoothDamp(0, 10, ref a, 1, dt), QELUtils.SmoothDamp1(0, 10, ref b, 1));
        Assert.Equal(a, b);
        Vector3 sa = Vector3.Zero, sb = Vector3.Zero;
        Assert.Equal(QELUtils.SmoothDamp(Vector3.Zero, Vector3.One, ref sa, 1, dt), QELUtils.SmoothDamp3(Vector3.Zero, Vector3.One, ref sb, 1));
        Assert.Equal(sa, sb);
    }
}
