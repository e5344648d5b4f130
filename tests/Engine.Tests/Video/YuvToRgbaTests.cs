namespace Qel.Engine.Tests.Video;

public class YuvToRgbaTests
{
    [Theory]
    // sizes that leave tails after the 16-pixel groups, odd ones whose last chroma sample covers one column or row
    [InlineData(YuvMatrix.Bt601, 1, 1)]
    [InlineData(YuvMatrix.Bt601, 15, 3)]
    [InlineData(YuvMatrix.Bt601, 33, 7)]
    [InlineData(YuvMatrix.Bt709, 16, 2)]
    [InlineData(YuvMatrix.Bt2020, 37, 5)]
    [InlineData(YuvMatrix.Bt601Full, 64, 5)]
    [InlineData(YuvMatrix.Bt709Full, 17, 4)]
    [InlineData(YuvMatrix.Bt2020Full, 48, 3)]
    public void Every_pixel_is_its_matrix_applied_to_its_levels(YuvMatrix matrix, int width, int height)
    {
        var rng = new Random(width * 31 + height);
        var yuv = new byte[YuvToRgba.FrameBytes(width, height)];
        rng.NextBytes(yuv);
        var rgba = new byte[width * height * 4];
        YuvToRgba.Convert(yuv, width, height, rgba, matrix);

        var (kr, kb) = matrix switch
        {
            YuvMatrix.Bt709 or YuvMatrix.Bt709Full => (0.2126, 0.0722),
            YuvMatrix.Bt2020 or YuvMatrix.Bt2020Full => (0.2627, 0.0593),
            _ => (0.299, 0.114),
        };
        bool full = matrix >= YuvMatrix.Bt601Full;
        double ys = full ? 1 : 255.0 / 219, cs = full ? 1 : 255.0 / 224, kg = 1 - kr - kb;
        int cw = YuvToRgba.ChromaWidth(width), ch = YuvToRgba.ChromaHeight(height);
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                double y = (yuv[row * width + x] - (full ? 0 : 16)) * ys;
                double u = (yuv[width * height + row / 2 * cw + x / 2] - 128) * cs;
                double v = (yuv[width * height + cw * ch + row / 2 * cw + x / 2] - 128) * cs;
                double[] want = [y + 2 * (1 - kr) * v, y - 2 * (1 - kb) * kb / kg * u - 2 * (1 - kr) * kr / kg * v, y + 2 * (1 - kb) * u, 255];
                for (int c = 0; c < 4; c++)
                {
                    int got = rgba[(row * width + x) * 4 + c], expected = (int)Math.Clamp(Math.Round(want[c]), 0, 255);
                    Assert.True(Math.Abs(got - expected) <= 1, $"{matrix} {width}x{height} pixel ({x}, {row}) channel {c}: {got}, expected {expected}");
                }
            }
    }

    [Theory]
    // untagged (taken as standard definition), tagged high definition, full range: what the probe reads decides
    [InlineData(new string[0], YuvMatrix.Bt601)]
    [InlineData(new[] { "-colorspace", "bt709", "-vf", "scale=out_color_matrix=bt709" }, YuvMatrix.Bt709)]
    [InlineData(new[] { "-color_range", "pc", "-vf", "scale=out_range=pc" }, YuvMatrix.Bt601Full)]
    public void A_decoded_frame_matches_ffmpegs_own_rgba_within_rounding(string[] tagging, YuvMatrix expected)
    {
        using var dir = new TempDir();
        var clip = dir.File("c.mp4");
        Ffmpeg.Make(clip, ["-f", "lavfi", "-i", "testsrc2=size=176x144:rate=25:duration=0.2", "-c:v", "libx264", "-pix_fmt", "yuv420p", .. tagging]);
        var info = MediaTools.Probe("ffprobe", clip, CancellationToken.None);
        Assert.Equal(expected, info.Matrix);
        var theirs = Ffmpeg.Make(dir.File("c.rgba"), "-i", clip, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba");
        // The first frame as the player's reader decodes and converts it.
        using var reader = new VideoFrameReader("ffmpeg", clip, 176, 144, info.Matrix);
        byte[] ours;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!reader.TryTake(out _, out ours))
        {
            Assert.False(reader.Finished, "no frame: " + reader.Error);
            Assert.True(DateTime.UtcNow < until, "no frame within 20 s");
            Thread.Sleep(1);
        }

        double mean = ours.Zip(theirs, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(mean < 1, $"mean difference {mean:F2}");
    }
}
