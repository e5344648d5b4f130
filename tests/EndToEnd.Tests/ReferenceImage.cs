using Qel.Engine;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// A picture against its reference image next to the test. With the update variable set to "1", or while there is
/// no reference yet, the picture becomes the reference and the test fails, so that someone looks at it before it is
/// committed. Otherwise a pixel differs when a channel is off by more than 24, and at most one pixel in
/// <c>oneIn</c> may.
/// </summary>
internal static class ReferenceImage
{
    public static string Check(Texture picture, string reference, string updateVariable, int oneIn = 200)
    {
        var name = Path.GetFileName(reference);
        if (Environment.GetEnvironmentVariable(updateVariable) == "1" || !File.Exists(reference))
        {
            File.WriteAllBytes(reference, ImageCodec.EncodePng(picture.Width, picture.Height, picture.Pixels));
            Assert.Fail($"reference image written to {reference}: check it and run again");
        }
        var (differing, worst) = WindowApp.Compare(WindowApp.Load(reference), picture);
        Assert.True(differing <= picture.Width * picture.Height / oneIn,
            $"{differing} pixels differ from the reference {name} (largest difference {worst})");
        return $"{name}: {differing} pixels differ by more than 24 in a channel; largest difference {worst}";
    }
}
