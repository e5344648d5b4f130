/*
 * Measures four rendering jobs in one window and prints a line for each: loading a model, drawing
 * a frame of 500 lit cubes, a two-pass blur, and capturing a frame as PNG. Main opens the engine
 * and a temporary directory, then runs the cases one after another on that same engine, so scene
 * objects and GPU state left by one case can reach the next. Time gives the mean milliseconds of a
 * step and Median repeats such a measurement over the rounds. The blur case compares GPU and CPU
 * on the same pixels and the same weights, `W`.
 */
using System.Diagnostics;
using System.Numerics;
using Qel.Engine;
using Rl = Raylib_cs.Raylib;

namespace Qel.Render.Bench;

/// <summary>
/// Window benchmarks, Stopwatch harness: every case runs in turn in each of 7 rounds and the median is kept, all in
/// one process and one window. GPU work is finished (read back or flushed) inside each timed step.
/// </summary>
public static class Program
{
    /// <summary>
    /// Keep this odd, so that the sorted samples have a true middle: index 7 / 2 = 3, with three on
    /// each side.
    /// </summary>
    private const int Rounds = 7;

    public static int Main()
    {
        // The random suffix keeps simultaneous runs apart. The directory holds the engine's data
        // and the glTF file that Raylib loads.
        var dir = Path.Combine(Path.GetTempPath(), "qel-render-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(dir, "data"), Clock = new FixedClock(), Renderer = RaylibBackend.Open(1280, 720, "render bench"), TargetFrameRate = 0 });
        // Clean-up is best effort: an IOException from the delete is swallowed, so it cannot hide
        // an exception thrown by a case. The engine is disposed only when Main is left, after the
        // finally block.
        try
        {
            ModelLoad(engine, dir);
            LitModels(engine);
            Blur(engine);
            Capture(engine);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return 0;
    }

    /// <summary>
    /// A single slow round does not move the result: samples of 5, 5, 5, 6, 6, 7 and 40 ms give 6.
    /// </summary>
    private static double Median(Func<double> run)
    {
        var xs = new List<double>();
        for (int i = 0; i < Rounds; i++) xs.Add(run());
        xs.Sort();
        return xs[Rounds / 2];
    }

    /// <summary>
    /// Mean milliseconds per call, with no warm-up of its own. Costs of first use fall into the
    /// first round, which the median over rounds can discard.
    /// </summary>
    private static double Time(int n, Action a)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        return sw.Elapsed.TotalMilliseconds / n;
    }

    /// <summary>A 50,000-triangle glTF: through a bundle asset into the engine's model, against Raylib's loader
    /// reading the same file from disk. Both upload and free the model.</summary>
    private static unsafe void ModelLoad(GameEngine engine, string dir)
    {
        // 125 × 200 × 2 gives the 50,000 triangles; the report prints the count read from the
        // loaded model.
        var glb = GlbBuilder.Sphere(1, 125, 200, Color.White);
        var file = Path.Combine(dir, "sphere.glb");
        File.WriteAllBytes(file, glb);
        // Encoding happens once, outside the timing, so the engine's figure covers decoding,
        // upload and release.
        var stored = Model.Encode(ModelFormat.Glb, "sphere.glb", new Dictionary<string, byte[]> { ["sphere.glb"] = glb }, Array.Empty<ModelTextureReference>());
        int tris = 0;
        double ours = 0, raylib = 0;
        var ourRounds = new List<double>(); var rlRounds = new List<double>();
        // Both loaders run within the same round, so a drift in machine load touches both. That is
        // why this loop keeps two lists instead of calling Median, which takes one case at a time.
        for (int r = 0; r < Rounds; r++)
        {
            rlRounds.Add(Time(20, () => { var m = Rl.LoadModel(file); tris = m.Meshes[0].TriangleCount; Rl.UnloadModel(m); }));
            ourRounds.Add(Time(20, () =>
            {
                var m = Model.Decode("sphere", stored);
                // Without this check a failed upload would be timed as a fast load.
                if (!engine.Renderer.PrepareModel(m)) throw new InvalidOperationException(m.Error);
                tris = m.TriangleCount;
                m.Dispose();
            }));
        }
        ourRounds.Sort(); rlRounds.Sort();
        // Optional split of the engine's figure into decoding and upload with release, printed
        // only on request.
        if (Environment.GetEnvironmentVariable("QEL_BENCH_DETAIL") == "1")
        {
            var decode = Median(() => Time(20, () => Model.Decode("sphere", stored).Dispose()));
            var mem = new Dictionary<string, byte[]> { ["sphere.glb"] = glb };
            // PrepareModel is timed alone here, so the models are decoded beforehand; ToList
            // forces that work to happen now. Each model is used once and then disposed: 7 rounds
            // of 5 calls take 35 models, with `k` running from 0 to 34. The 5 here and the 5 in
            // the Time call must change together.
            var decoded = Enumerable.Range(0, 5 * Rounds).Select(_ => Model.Decode("sphere", stored)).ToList();
            int k = 0;
            var prep = Median(() => Time(5, () => { var m = decoded[k++]; engine.Renderer.PrepareModel(m); m.Dispose(); }));
            Console.WriteLine($"  decode {decode:F3} ms, prepare+unload {prep:F3} ms");
        }
        ours = ourRounds[Rounds / 2]; raylib = rlRounds[Rounds / 2];
        Console.WriteLine($"model load, {tris} triangles: Raylib LoadModel from a file {raylib:F2} ms; engine model from a bundle asset {ours:F2} ms; ratio {ours / raylib:F2}");
    }

    /// <summary>A whole frame with 500 lit cubes in view (each its own renderer and draw), a directional light with
    /// shadows off and on.</summary>
    private static void LitModels(GameEngine engine)
    {
        var cube = Model.Decode("cube", Model.Encode(ModelFormat.Glb, "cube.glb", new Dictionary<string, byte[]> { ["cube.glb"] = GlbBuilder.Cube(0.6f, Color.White) }, Array.Empty<ModelTextureReference>()));
        var camObj = new SceneObject("cam", engine.Scene);
        camObj.Transform.LocalPosition = new Vector3(0, 12, 24);
        // Tilts the camera down by 0.45 rad, about 26 degrees, close to the line from (0, 12, 24)
        // to the origin, where the grid is centred.
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f);
        camObj.AddComponent<Camera>();
        var sun = new SceneObject("sun", engine.Scene);
        sun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.0f);
        var light = sun.AddComponent<Light>();
        light.Shadows = LightShadows.None;
        var shared = new Material("lit", ShaderLibrary.Lit) { Color = new Color(200, 120, 80) };
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("m" + i, engine.Scene);
            // A grid of 25 columns and 20 rows, 1.2 apart. The first cube is at x = -14.4, z =
            // -12, and the last, i = 499, at x = 14.4, z = 10.8. Spacing above the cube size of
            // 0.6 leaves gaps between them.
            o.Transform.LocalPosition = new Vector3((i % 25 - 12) * 1.2f, 0, (i / 25 - 10) * 1.2f);
            var r = o.AddComponent<MeshRenderer>();
            r.Model = cube;
            r.SharedMaterial = shared;
        }
        // Untimed frames, so that first-use work is done before measuring; the same is repeated
        // after shadows are switched on.
        engine.RunFrames(5);
        // The explicit flush sends draws still waiting in Raylib's batch inside the timed step.
        double noShadow = Median(() => Time(30, () => { engine.RunFrame(); Raylib_cs.Rlgl.DrawRenderBatchActive(); }));
        light.Shadows = LightShadows.Hard;
        engine.RunFrames(5);
        double shadow = Median(() => Time(30, () => engine.RunFrame()));
        // The draw-call count is read after the second measurement, so it belongs to a frame with
        // shadows on.
        Console.WriteLine($"frame with 500 lit models (1280x720): {noShadow:F2} ms without shadows, {shadow:F2} ms with a 2048 shadow map; draw calls {engine.Renderer.DrawCallsThisFrame}");
        // Leaves the scene of 500 cubes before the later cases use the same engine; Capture adds
        // its own objects to `engine.Scene`.
        engine.Scene.Change();
        engine.RunFrames(1);
    }

    /// <summary>A 1280x720 frame blurred in two shader passes (9 taps each way) and read back, against the same blur
    /// on the CPU.</summary>
    private static void Blur(GameEngine engine)
    {
        var r = engine.Renderer;
        var pattern = Pattern(1280, 720);
        var shader = Shader.Parse("blur", BlurSource);
        var material = Material.FromShader(shader);
        // `a` keeps the source, `b` takes the horizontal pass and `c` the final result. The timed
        // steps do not write to `a`, so each repetition blurs the same input instead of an already
        // blurred one.
        var a = new RenderTexture(1280, 720) { Filter = FilterMode.Point };
        var b = new RenderTexture(1280, 720) { Filter = FilterMode.Point };
        var c = new RenderTexture(1280, 720) { Filter = FilterMode.Point };
        // The blits and both GPU measurements happen between this call and EndFrame.
        r.BeginFrame(Color.Black);
        // Copies the pattern into `a` once, without a blur pass and before the clock starts.
        r.Blit(pattern, a, null, 0);
        double gpu = Median(() => Time(20, () =>
        {
            r.Blit(a, b, material, 0);
            r.Blit(b, c, material, 1);
            r.ReadPixels(c, new PixelRect(0, 0, 1, 1)); // waits for the passes
        }));
        // The same passes with the full frame read back, 1280 × 720 × 4 = 3,686,400 bytes at four
        // bytes a pixel. The gap to the first figure is the cost of the larger transfer.
        double gpuRead = Median(() => Time(10, () =>
        {
            r.Blit(a, b, material, 0);
            r.Blit(b, c, material, 1);
            r.ReadPixels(c, new PixelRect(0, 0, 1280, 720));
        }));
        r.EndFrame();
        double cpu = Median(() => Time(2, () => CpuBlur(pattern.Pixels, 1280, 720)));
        Console.WriteLine($"blur 1280x720, two passes of 9 taps: window {gpu:F2} ms ({gpuRead:F2} ms with the read-back of the frame); CPU {cpu:F2} ms");
        foreach (var t in new[] { a, b, c }) t.Release();
        material.Destroy();
    }

    /// <summary>A 1280x720 camera frame read back from its target and encoded as PNG, against the PNG encoder alone on
    /// the same pixels.</summary>
    private static void Capture(GameEngine engine)
    {
        var cube = Model.Decode("cube", Model.Encode(ModelFormat.Glb, "cube.glb", new Dictionary<string, byte[]> { ["cube.glb"] = GlbBuilder.Cube(2, Color.White) }, Array.Empty<ModelTextureReference>()));
        var camObj = new SceneObject("cam", engine.Scene);
        camObj.Transform.LocalPosition = new Vector3(0, 0, 6);
        var cam = camObj.AddComponent<Camera>();
        var target = new RenderTexture(1280, 720, 24);
        cam.TargetTexture = target;
        var o = new SceneObject("cube", engine.Scene);
        o.AddComponent<MeshRenderer>().Model = cube;
        // The camera must have drawn into its target before the first read.
        engine.RunFrames(3);
        // Read once up front, so that the encoder-only measurement works on the same pixels with
        // no read-back.
        var pixels = TextureCapture.ReadPixels(engine, target).Pixels;
        double capture = Median(() => Time(5, () => TextureCapture.ReadPixels(engine, target).EncodeToPng()));
        double encode = Median(() => Time(5, () => ImageCodec.EncodePng(1280, 720, pixels)));
        // The part of the ratio above 1 is the cost of the read-back: 1.25 means it adds a quarter
        // of the encoding time.
        Console.WriteLine($"capture + PNG encode 1280x720: {capture:F2} ms; PNG encode alone {encode:F2} ms; ratio {capture / encode:F2}");
        target.Release();
    }

    /// <summary>
    /// Test image in RGBA bytes: red is a checkerboard of 16-pixel squares, green a horizontal
    /// ramp, blue stripes 4 pixels wide. Pixel (20, 0) gets red 20, green 20 * 255 / 1279 = 3 and
    /// blue 40. The width must be above 1, as the ramp divides by w - 1.
    /// </summary>
    private static Texture Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)((((x / 16) + (y / 16)) & 1) == 0 ? 230 : 20);
                px[i + 1] = (byte)(x * 255 / (w - 1));
                px[i + 2] = (byte)((x / 4) % 2 == 0 ? 200 : 40);
                px[i + 3] = 255;
            }
        return new Texture("pattern", w, h, px);
    }

    /// <summary>
    /// Shared by the shader source and CpuBlur, so both apply the same kernel. The weight for
    /// offset i is at index i + 4.
    /// </summary>
    private static readonly float[] W = Weights();

    private static float[] Weights()
    {
        // Offsets -4 to 4 on a Gaussian exp(-i²/8), which is a standard deviation of 2 pixels: 1
        // at the centre and about 0.135 at the ends.
        var raw = Enumerable.Range(-4, 9).Select(i => MathF.Exp(-i * i / 8f)).ToArray();
        float sum = raw.Sum();
        // Dividing by the sum, about 4.9, makes the weights add up to 1, so an area of one colour
        // keeps its brightness. The centre weight becomes about 0.204.
        return raw.Select(v => v / sum).ToArray();
    }

    private static string BlurSource
    {
        get
        {
            // The invariant culture matters: a decimal comma would split one weight into two array
            // elements and break the GLSL.
            string weights = string.Join(", ", W.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
            // In this raw string only double braces interpolate, so the single braces of the GLSL
            // stay as they are.
            string Pass(string name, string dir) => $$"""
                @pass {{name}}
                @fragment
                #version 330
                in vec2 fragTexCoord;
                uniform sampler2D texture0;
                uniform vec4 qel_TexelSize;
                out vec4 finalColor;
                const float w[9] = float[9]({{weights}});
                void main()
                {
                    vec4 sum = vec4(0.0);
                    for (int i = -4; i <= 4; i++) sum += texture(texture0, fragTexCoord + {{dir}} * float(i) * qel_TexelSize.xy) * w[i + 4];
                    finalColor = sum;
                }

                """;
            // The order fixes the pass numbers: H is 0 and V is 1, as the Blit calls in Blur
            // expect.
            return "@name Bench/Blur\n" + Pass("H", "vec2(1.0, 0.0)") + Pass("V", "vec2(0.0, 1.0)");
        }
    }

    /// <summary>
    /// Two separable passes, rows and then columns, take 18 samples per channel instead of 81.
    /// Parallel.For returns only when its rows are done, so the second pass sees a complete `tmp`;
    /// each row writes its own part of the output, so no lock is needed.
    /// </summary>
    private static byte[] CpuBlur(byte[] rgba, int w, int h)
    {
        // Floats keep the fractions between the passes, so rounding happens once, at the end.
        var tmp = new float[w * h * 4];
        var outp = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    float s = 0;
                    // Clamping repeats the edge pixel: at x = 0 the offsets -4 to 0 all read
                    // column 0.
                    for (int i = -4; i <= 4; i++) s += rgba[(y * w + Math.Clamp(x + i, 0, w - 1)) * 4 + c] * W[i + 4];
                    tmp[(y * w + x) * 4 + c] = s;
                }
        });
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    float s = 0;
                    for (int i = -4; i <= 4; i++) s += tmp[(Math.Clamp(y + i, 0, h - 1) * w + x) * 4 + c] * W[i + 4];
                    // Rounds to the nearest integer and clamps before the cast, so a sum slightly
                    // above 255 from float error stays a valid byte.
                    outp[(y * w + x) * 4 + c] = (byte)Math.Clamp(MathF.Round(s), 0, 255);
                }
        });
        return outp;
    }
}
