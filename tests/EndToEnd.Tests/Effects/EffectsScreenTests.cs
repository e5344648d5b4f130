using System.Runtime.CompilerServices;
using Qel.Engine;
using Qel.EndToEnd.EffectsScreen;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// The rendering effects in a real window under xvfb-run (one run of the effects screen app draws every scene):
/// the rapid blur (pipeline feature and image effect) and the radial blur of a test pattern against reference
/// images, particles layered among widgets, and lightmapped quads from a packed template. Set
/// QEL_UPDATE_EFFECTS_REFERENCE=1 to rewrite the references (then look at them before committing).
/// </summary>
public sealed class EffectsScreenTests : IClassFixture<EffectsScreenTests.WindowRun>
{
    private readonly WindowRun _run;
    private readonly ITestOutputHelper _out;

    public EffectsScreenTests(WindowRun run, ITestOutputHelper output)
    {
        _run = run;
        _out = output;
    }

    public sealed class WindowRun() : WindowAppRun("qel-effects-screen.dll", "qel-effects-");

    private bool Ran() => _run.Ran(_out);

    private static string Reference(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, name);

    /// <summary>Compares a picture of the run with its reference next to this file (written when asked or missing).</summary>
    private Texture MatchesReference(string produced, string reference)
    {
        var img = _run.Load(produced);
        _out.WriteLine(produced + " against " + ReferenceImage.Check(img, Reference(reference), "QEL_UPDATE_EFFECTS_REFERENCE"));
        return img;
    }

    /// <summary>Mean difference between horizontal neighbours over a block: how sharp the picture is there.</summary>
    private static double Sharpness(Texture t, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w - 1; x++)
            {
                Color a = t.GetPixel(x, y), b = t.GetPixel(x + 1, y);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        return sum / (h * (w - 1));
    }

    /// <summary>Hard edges in a block: horizontal neighbours whose colours differ by more than 90 (summed).</summary>
    private static int Steps(Texture t, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w - 1; x++)
            {
                Color a = t.GetPixel(x, y), b = t.GetPixel(x + 1, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90) n++;
            }
        return n;
    }

    /// <summary>The picture shrunk by averaging factor x factor blocks.</summary>
    private static Texture Shrunk(Texture t, int factor)
    {
        int w = t.Width / factor, h = t.Height / factor;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int s = 0;
                    for (int dy = 0; dy < factor; dy++)
                        for (int dx = 0; dx < factor; dx++) s += t.Pixels[((y * factor + dy) * t.Width + x * factor + dx) * 4 + c];
                    px[(y * w + x) * 4 + c] = (byte)(s / (factor * factor));
                }
        return new Texture("shrunk", w, h, px);
    }

    [Fact]
    public void The_rapid_blur_snapshot_of_the_test_scene_matches_its_reference()
    {
        if (!Ran()) return;
        var blurred = MatchesReference("rapid_feature.png", "rapid_blur.png");
        var shrunk = Shrunk(_run.Load("pattern.png"), 4);
        Assert.Equal((shrunk.Width, shrunk.Height), (blurred.Width, blurred.Height));
        int sharp = Steps(shrunk, 0, 0, 200, 150), soft = Steps(blurred, 0, 0, 200, 150);
        _out.WriteLine($"hard edges: shrunk {sharp}, blurred {soft}");
        Assert.True(soft < sharp / 4, $"the snapshot ({soft} hard edges) is not much softer than the scene shrunk ({sharp})");
        // Blurring keeps the picture's colours where they were: the blue gradient runs from one edge to the other.
        Assert.True(Math.Abs(blurred.GetPixel(100, 8).B - blurred.GetPixel(100, 141).B) > 150);
        // Taken once: the feature switched itself off after its frame.
        Assert.Contains("feature active after its frame: False", _run.Result.Output);
    }

    [Fact]
    public void The_rapid_blur_image_effect_takes_the_same_snapshot_as_the_pipeline_feature()
    {
        if (!Ran()) return;
        var (differing, worst) = WindowApp.Compare(_run.Load("rapid_feature.png"), _run.Load("rapid_effect.png"), 8);
        _out.WriteLine($"{differing} pixels differ by more than 8; largest {worst}");
        Assert.True(differing <= 200 * 150 / 200, $"{differing} pixels differ");
    }

    [Fact]
    public void The_radial_blur_of_the_test_scene_matches_its_reference_sharp_in_the_middle_smeared_at_the_edges()
    {
        if (!Ran()) return;
        var radial = MatchesReference("radial.png", "radial_blur.png");
        var pattern = _run.Load("pattern.png");
        var (centre, _) = WindowApp.Compare(Crop(pattern, 370, 270, 60, 60), Crop(radial, 370, 270, 60, 60), 40);
        Assert.True(centre < 60 * 60 / 20, $"{centre} pixels of the middle changed");
        double edgeBefore = Sharpness(pattern, 0, 0, 120, 120), edgeAfter = Sharpness(radial, 0, 0, 120, 120);
        _out.WriteLine($"corner neighbour difference: {edgeBefore:F1} before, {edgeAfter:F1} after");
        Assert.True(edgeAfter < edgeBefore / 3);
    }

    private static Texture Crop(Texture t, int x0, int y0, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(t.Pixels, ((y0 + y) * t.Width + x0) * 4, px, y * w * 4, w * 4);
        return new Texture("crop", w, h, px);
    }

    [Fact]
    public void Particles_stand_behind_between_and_in_front_of_two_widgets_as_their_layers_say()
    {
        if (!Ran()) return;
        var img = MatchesReference("layers.png", "particle_layers.png");
        float s = EffectScenes.UiScale;
        // Per column, from the widgets' layout: a point beside both widgets but on the particle, one on red A
        // alone, one where blue B covers A, one on B alone.
        string Seen(int column, float dx, float dy)
        {
            var c = img.GetPixel((int)(400 + ((column - 1) * 250 + dx) * s), (int)(300 - dy * s));
            return Near(c, EffectScenes.Green) ? "green" : Near(c, EffectScenes.Red) ? "red" : Near(c, EffectScenes.Blue) ? "blue" : c.ToString();
        }
        string Column(int i) => string.Join(" ", Seen(i, -85, 0), Seen(i, 0, 50), Seen(i, 0, 0), Seen(i, 0, -65));
        Assert.Equal("green red blue blue", Column(0));     // BACK of A: behind both
        Assert.Equal("green green blue blue", Column(1));   // EQUAL to A: over A, under B
        Assert.Equal("green green green green", Column(2)); // FRONT of B: over both
    }

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    [Fact]
    public void A_lightmapped_template_from_a_bundle_shows_its_lightmaps_beside_the_scenes_own()
    {
        if (!Ran()) return;
        var img = _run.Load("lightmaps.png");
        // Seen from above with +z up on the screen, world +x is to the left: the template's right quad, its middle
        // quad, then the scene's own quad.
        var want = new[] { EffectScenes.LightmapB, EffectScenes.LightmapA, EffectScenes.SceneLightmap };
        for (int i = 0; i < 3; i++)
        {
            var c = img.GetPixel(EffectScenes.QuadCentres[i], 300);
            Assert.True(Math.Abs(c.R - want[i].R) <= 4 && Math.Abs(c.G - want[i].G) <= 4 && Math.Abs(c.B - want[i].B) <= 4, $"quad {i}: {c} is not its lightmap's {want[i]}");
        }
        Assert.Contains("lightmap table: 3 entries", _run.Result.Output);
    }
}
