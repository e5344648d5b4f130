using System.Runtime.CompilerServices;
using Qel.Engine;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// A chat panel of rich text in a real window under xvfb-run: Latin, Chinese and Arabic lines with colours, an
/// inline sprite and a link, against the reference image next to this file; then a click on the link, which must
/// reach the link callback with the link's text.
/// </summary>
public sealed class ChatScreenTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-chat-" + Guid.NewGuid().ToString("N"));

    public ChatScreenTests(ITestOutputHelper output) => _out = output;

    private static string ReferencePath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "chat_screen.png");

    [Fact]
    public void TheChatPanelMatchesItsReferenceAndItsLinkAnswersAClick()
    {
        if (!WindowApp.CanRun)
        {
            _out.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return;
        }
        var (code, output) = WindowApp.Run("qel-chat-screen.dll", _dir, TimeSpan.FromSeconds(90));
        _out.WriteLine(output);
        Assert.Equal(0, code);
        Assert.Contains("link clicked: item:42", output);

        var shot = Path.Combine(_dir, "chat.png");
        var image = WindowApp.Load(shot);
        Assert.Equal((800, 600), (image.Width, image.Height));
        _out.WriteLine(ReferenceImage.Check(image, ReferencePath(), "QEL_UPDATE_WIDGET_REFERENCE"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
