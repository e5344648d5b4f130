/*
 * Checks YuvToRgba.Convert against a floating-point formula on random input of awkward sizes, and
 * against ffmpeg's own RGBA for a decoded frame. The input is planar: a full-size Y plane, then U
 * and V planes at half the width and height.
 */
namespace Qel.Engine.Tests.Video;

public class YuvToRgbaTests
{
    [Theory]
    // sizes that leave tails after the 16-pixel groups, odd ones whose last chroma sample covers one column or row
    [InlineData(1, 1)]
    [InlineData(15, 3)]
    [InlineData(16, 2)]
    [InlineData(33, 7)]
    [InlineData(64, 5)]
    public void Every_pixel_is_the_standard_matrix_of_its_levels(int width, int height)
    {
        // Seeding from the size makes a failure repeatable. Random bytes also reach levels outside
        // the nominal video range, so clamping is exercised.
        var rng = new Random(width * 31 + height);
        var yuv = new byte[YuvToRgba.FrameBytes(width, height)];
        rng.NextBytes(yuv);
        var rgba = new byte[width * height * 4];
        YuvToRgba.Convert(yuv, width, height, rgba);

        int cw = YuvToRgba.ChromaWidth(width), ch = YuvToRgba.ChromaHeight(height);
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                double y = yuv[row * width + x] - 16;
                // At 33x7 the Y plane takes 231 bytes and each chroma plane 17 * 4 = 68, so U
                // starts at 231 and V at 299.
                double u = yuv[width * height + row / 2 * cw + x / 2] - 128;
                double v = yuv[width * height + cw * ch + row / 2 * cw + x / 2] - 128;
                // Y 235 with neutral chroma gives 1.164 * 219 = 254.9, which rounds to 255 in all
                // three colours.
                double[] want = [1.164 * y + 1.596 * v, 1.164 * y - 0.392 * u - 0.813 * v, 1.164 * y + 2.017 * u, 255];
                for (int c = 0; c < 4; c++)
                {
                    int got = rgba[(row * width + x) * 4 + c], expected = (int)Math.Clamp(Math.Round(want[c]), 0, 255);
                    Assert.True(Math.Abs(got - expected) <= 1, $"{width}x{height} pixel ({x}, {row}) channel {c}: {got}, expected {expected}");
                }
            }
    }

    [Fact]
    public void A_decoded_frame_matches_ffmpegs_own_rgba_within_rounding()
    {
        using var dir = new TempDir();
        var clip = dir.File("c.mp4");
        Ffmpeg.Make(clip, "-f", "lavfi", "-i", "testsrc2=size=176x144:rate=25:duration=0.2", "-c:v", "libx264", "-pix_fmt", "yuv420p");
        var yuv = Ffmpeg.Make(dir.File("c.yuv"), "-i", clip, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "yuv420p");
        var theirs = Ffmpeg.Make(dir.File("c.rgba"), "-i", clip, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba");
        var ours = new byte[176 * 144 * 4];
        YuvToRgba.Convert(yuv, 176, 144, ours);

        double mean = ours.Zip(theirs, (a, b) => Math.Abs(a - b)).Average();
        // The largest difference catches a few bad pixels that the mean would hide.
        int worst = ours.Zip(theirs, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(mean < 1 && worst <= 4, $"mean difference {mean:F2}, worst {worst}");
    }
}
