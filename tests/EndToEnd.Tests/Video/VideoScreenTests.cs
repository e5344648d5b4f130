/*
 * Starts the video app as a separate process, then compares the two pictures it leaves behind: the
 * screenshot, cropped to the quad in the window's top-left corner, and the frame the player had
 * decoded. Where no window can be opened the test writes a note and passes.
 */
using Qel.Engine;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>A playing video in a real window under xvfb-run: the screen shows the frame the player decoded.</summary>
public sealed class VideoScreenTests(ITestOutputHelper output)
{
    [Fact]
    public void A_frame_of_a_playing_video_is_on_screen()
    {
        if (!WindowApp.CanRun)
        {
            output.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "qel-video-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The app creates the folder itself, so only a unique path is passed.
            var (code, text) = WindowApp.Run("qel-video-screen.dll", dir, TimeSpan.FromSeconds(90));
            output.WriteLine(text);
            Assert.Equal(0, code);
            var screen = ImageCodec.Decode("screen", File.ReadAllBytes(Path.Combine(dir, "screen.png")));
            var frame = ImageCodec.Decode("frame", File.ReadAllBytes(Path.Combine(dir, "frame.png")));
            var shown = new Texture("shown", 320, 240, Crop(screen, 320, 240));
            var (differing, worst) = WindowApp.Compare(frame, shown);
            output.WriteLine($"{differing} pixels differ by more than 24; largest difference {worst}");
            // One percent of 76,800 pixels may differ, which is 768.
            Assert.True(differing <= 320 * 240 / 100, $"{differing} pixels of the screen differ from the decoded frame");
            // Without this, two blank pictures would agree and pass.
            Assert.NotEqual(frame.GetPixel(10, 10), frame.GetPixel(300, 10)); // a pattern, not a flat colour
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Copies row by row because the source rows are longer: in a 640-pixel-wide screenshot row 1
    /// starts at byte 2560, in the 320-pixel result at byte 1280.
    /// </summary>
    private static byte[] Crop(Texture t, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(t.Pixels, y * t.Width * 4, px, y * w * 4, w * 4);
        return px;
    }
}
