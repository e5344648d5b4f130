/*
 * Checks the pictures and console text that a single run of a windowed render app leaves behind,
 * by probing chosen pixels and comparing whole images. That run lives in the class fixture, which
 * xunit creates once and hands to each test's new instance. Window tests first call Ran and return
 * early when it gives false, then load a picture by name. The headless test skips that step: it
 * builds its own engine, runs frames and compares the recorded draw commands, borrowing only the
 * fixture's directory.
 */
using System.Runtime.CompilerServices;
using Qel.Engine;
using Qel.EndToEnd.RenderScreen;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// The scene renderer in a real window under xvfb-run (one run of the render screen app draws every scene), and
/// the lit scene headless with its recorded draw list. Set QEL_UPDATE_RENDER_REFERENCE=1 to rewrite the reference.
/// </summary>
public sealed class RenderScreenTests : IClassFixture<RenderScreenTests.WindowRun>
{
    private readonly WindowRun _run;
    private readonly ITestOutputHelper _out;

    public RenderScreenTests(WindowRun run, ITestOutputHelper output)
    {
        _run = run;
        _out = output;
    }

    /// <summary>Runs the app once for all window tests of this class.</summary>
    public sealed class WindowRun() : WindowAppRun("qel-render-screen.dll", "qel-render-", DemoShaders())
    {
        /// <summary>
        /// The compiler fills in this source file's path, so the shader folder is found from the
        /// source tree and not from the build output. Three levels up from
        /// tests/EndToEnd.Tests/Render is the repository root; moving the file to another depth
        /// breaks the path.
        /// </summary>
        private static string DemoShaders([CallerFilePath] string here = "") =>
            Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../samples/demo/BundleResources/shaders"));
    }

    /// <summary>
    /// A false result makes the calling test return early, which xunit counts as passed, not as
    /// skipped.
    /// </summary>
    private bool Ran() => _run.Ran(_out);

    /// <summary>
    /// Resolved beside this source file, so a rewritten reference lands in the source tree and not
    /// in the build output.
    /// </summary>
    private static string Reference([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "render_lit.png");

    [Fact]
    public void The_lit_scene_matches_its_reference()
    {
        if (!Ran()) return;
        var lit = _run.Load("lit.png");
        _out.WriteLine(ReferenceImage.Check(lit, Reference(), "QEL_UPDATE_RENDER_REFERENCE"));

        // The lit face, the face turned away from the light, the label's glyph boxes and a spark.
        var front = lit.GetPixel(420, 300);
        // Both probes are on the same row, and the margin is on red alone: a side with red 100
        // needs a front of at least 141.
        var side = lit.GetPixel(350, 300);
        Assert.True(front.R > side.R + 40, $"lit face {front} should be brighter than the side {side}");
        Assert.Equal(new Color(255, 255, 255), lit.GetPixel(359, 41));
    }

    [Fact]
    public void The_demo_games_shaders_compile_in_the_window()
    {
        if (!Ran()) return;
        // The count belongs to the demo's shader folder that the fixture passes to the app, so
        // adding or removing a shader there changes this text.
        Assert.Contains("shaders compiled: 3", _run.Result.Output);
        Assert.Contains("shader programs left after dispose: 0", _run.Result.Output);
    }

    [Fact]
    public void An_obj_model_with_its_material_library_loads_through_the_window()
    {
        if (!Ran()) return;
        Assert.Contains("obj model: 2 triangles, 1x1", _run.Result.Output);
    }

    [Fact]
    public void An_image_effect_on_a_depth_only_camera_works_on_the_picture_drawn_before_it()
    {
        if (!Ran()) return;
        var off = _run.Load("effect_off.png").GetPixel(400, 300);
        var on = _run.Load("effect_on.png").GetPixel(400, 300);
        _out.WriteLine($"box without the effect {off}, with it {on}");
        // Guards the next two checks: a black box would satisfy both, since half of zero green is
        // still zero.
        Assert.True(off.G > 100, $"the box {off} should be lit");
        Assert.True(Math.Abs(on.R - off.R) <= 3 && Math.Abs(on.B - off.B) <= 3, $"{on} should keep red and blue of {off}");
        // With green at 200 before the effect, 97 to 103 is accepted after it.
        Assert.True(Math.Abs(on.G - off.G / 2) <= 3, $"{on} should have half the green of {off}");
    }

    [Fact]
    public void A_lightmapped_quad_shows_its_lightmap_colour()
    {
        if (!Ran()) return;
        var c = _run.Load("lightmap.png").GetPixel(400, 300);
        var want = Scenes.LightmapColor;
        Assert.True(Math.Abs(c.R - want.R) <= 4 && Math.Abs(c.G - want.G) <= 4 && Math.Abs(c.B - want.B) <= 4, $"{c} is not the lightmap's {want}");
    }

    [Fact]
    public void Sprites_show_their_quadrants_flipped_mirrored_clipped_and_tinted_where_they_should()
    {
        if (!Ran()) return;
        var img = _run.Load("sprites.png");
        // Indexed as top-left, top-right, bottom-left, bottom-right, as the four plain probes
        // show.
        var q = Scenes.Quadrants;
        // Expected where the clip rectangle removes the sprite, so this must stay the colour
        // behind it.
        var dark = new Color(20, 20, 20);
        // (pixel, what should be there): the top-left quadrant's centre of each sprite, plus the cut-off half.
        var probes = new (int X, int Y, Color Want, string What)[]
        {
            (100, 100, q[0], "plain: top-left"), (200, 100, q[1], "plain: top-right"), (100, 200, q[2], "plain: bottom-left"), (200, 200, q[3], "plain: bottom-right"),
            (350, 100, q[1], "flip x: top-right on the left"), (600, 100, q[2], "flip y: bottom-left on top"),
            (100, 400, q[1], "negative x scale: drawn, mirrored"),
            (325, 400, dark, "clipped: left of the rectangle cut away"), (375, 400, q[0], "clipped: inside the rectangle"),
            (600, 400, new Color(115, 40, 40), "tinted: red halved"),
        };
        // Gathers every failing probe before asserting, so one run names all the wrong sprites
        // instead of stopping at the first.
        var wrong = probes.Where(p => !Near(img.GetPixel(p.X, p.Y), p.Want, 6)).Select(p => $"{p.What}: {img.GetPixel(p.X, p.Y)}, expected {p.Want}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Compares red, green and blue separately with an inclusive limit; alpha is ignored.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void Models_without_a_material_draw_in_their_files_own_colours_and_light()
    {
        if (!Ran()) return;
        var img = _run.Load("own_colours.png");
        // The middle of each cube's front face, which faces the camera and the light.
        foreach (var (x, want, what) in new[] { (250, Scenes.GltfColour, "glTF base colour"), (550, Scenes.ObjColour, "OBJ Kd") })
        {
            var c = img.GetPixel(x, 300);
            _out.WriteLine($"{what}: {c}");
            // Lit straight on, each channel keeps its order and the colour is not washed to white or grey.
            Assert.True(Order(c) == Order(want) && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 100,
                $"{what}: {c} is not the file's colour {want}");
        }
    }

    /// <summary>
    /// Lists the channel letters from strongest to weakest, so (40, 200, 120) gives "gbr". The sort
    /// is stable, so equal channels stay in r, g, b order. Comparing orders lets lighting change
    /// the brightness without failing the test.
    /// </summary>
    private static string Order(Color c) =>
        string.Concat(new[] { ('r', c.R), ('g', c.G), ('b', c.B) }.OrderByDescending(t => t.Item2).Select(t => t.Item1));

    [Fact]
    public void A_cube_shadow_darkens_the_ground_under_it()
    {
        if (!Ran()) return;
        var img = _run.Load("shadow.png");
        var shadowed = img.GetPixel(400, 320);
        var open = img.GetPixel(150, 450);
        _out.WriteLine($"under the cube {shadowed}, open ground {open}");
        // Checked first so that a wholly dark picture cannot pass as shadow. With open ground at
        // 180, the shadowed pixel must then be below 90.
        Assert.True(open.R > 150, $"open ground {open} should be lit");
        Assert.True(shadowed.R < open.R / 2, $"ground under the cube {shadowed} should be in shadow (open ground {open})");
    }

    [Fact]
    public void A_two_pass_blur_matches_the_same_blur_on_the_cpu()
    {
        if (!Ran()) return;
        var pattern = _run.Load("pattern.png");
        var gpu = _run.Load("blur.png");
        // The CPU blur starts from the app's saved pattern, so both results share the same input
        // pixels.
        var cpu = Scenes.CpuBlur(pattern.Pixels, pattern.Width, pattern.Height);
        // A higher PSNR means closer pictures: at least 35 dB against the CPU result, yet under 30
        // dB against the unblurred pattern, which a pass that merely copied would exceed.
        double psnr = Scenes.Psnr(gpu.Pixels, cpu);
        _out.WriteLine($"PSNR {psnr:F2} dB");
        Assert.True(psnr >= 35, $"PSNR {psnr:F2} dB is below 35 dB");
        // And it did blur: far from the unblurred pattern.
        Assert.True(Scenes.Psnr(gpu.Pixels, pattern.Pixels) < 30);
    }

    [Fact]
    public void A_camera_captured_into_a_target_and_encoded_matches_the_screen()
    {
        if (!Ran()) return;
        var capture = _run.Load("capture.png");
        var screen = _run.Load("capture_screen.png");
        Assert.Equal((screen.Width, screen.Height), (capture.Width, capture.Height));
        var (differing, worst) = WindowApp.Compare(screen, capture, 8);
        _out.WriteLine($"{differing} pixels differ by more than 8; largest {worst}");
        // Allows one pixel in 500 to be off by more than 8; for an 800 by 600 picture that is 960
        // pixels.
        Assert.True(differing <= capture.Width * capture.Height / 500, $"{differing} pixels differ");
    }

    [Fact]
    public void The_lit_scene_headless_records_its_draw_list()
    {
        // A subfolder of the fixture's directory keeps this engine's data and bundles apart from
        // the window run's files.
        var dir = Path.Combine(_run.Dir, "headless");
        using var engine = GameEngine.CreateHeadless(Path.Combine(dir, "data"));
        ((HeadlessBackend)engine.Renderer).Resize(800, 600);
        Scenes.Lit(engine, Scenes.ShapesBundle(Path.Combine(dir, "bundles")));
        engine.RunFrames(10);
        // Read after the ten frames, so it holds the commands of the last one.
        var list = ((HeadlessBackend)engine.Renderer).LastFrameCommands;
        // Turns each command into one line with only the fields worth pinning; kinds without a
        // case, such as EndView, appear by name.
        var summary = list.Select(c => c.Kind switch
        {
            RenderCommandKind.BeginView => $"view {c.Name} -> {c.Target}",
            RenderCommandKind.Mesh => $"mesh {c.Name} {c.Shader} q{c.Queue} {c.Count} tris",
            RenderCommandKind.Particles => $"particles {c.Name} {c.Material} q{c.Queue} {c.Count}",
            RenderCommandKind.Batch => $"batch {c.Name}",
            _ => c.Kind.ToString(),
        }).ToList();
        _out.WriteLine(string.Join("\n", summary));
        // Order counts here: the opaque meshes at queue 2000 come before the particles at 3000,
        // and the UI view follows the camera's. The batch name is taken from the list itself, so
        // only its position is checked.
        Assert.Equal(new[]
        {
            "view Main Camera -> screen",
            "mesh Ground Qel/Lit q2000 2 tris",
            "mesh Box Qel/Lit q2000 12 tris",
            "particles Sparks Default-Particle q3000 60",
            "EndView",
            "view UI Root -> screen",
            "batch " + list.First(c => c.Kind == RenderCommandKind.Batch).Name,
            "EndView",
        }, summary);
    }
}
