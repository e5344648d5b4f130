using System.Globalization;

namespace Qel.Engine.UI.RichText;

/// <summary>
/// The process-wide side of the rich-text layout: the registered device, a pool of compilers, the link settings
/// every link piece reads, the shaper that turns right-to-left words into drawing order, and the error log.
/// Main thread only, like the widgets that use it.
/// </summary>
public static class RichTextEngine
{
    private static RichTextDevice s_device = new EmptyRichTextDevice();
    private static readonly Stack<RichTextCompiler> s_pool = new();

    /// <summary>Compilers kept for reuse at most; more are left to the collector.</summary>
    public const int MaxPooledCompilers = 64;

    public static RichTextDevice Device => s_device;

    public static void RegisterDevice(RichTextDevice device) => s_device = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Releases the registered device and puts one that draws nothing in its place.</summary>
    public static void ReleaseDevice()
    {
        var old = s_device;
        s_device = new EmptyRichTextDevice();
        old.OnRelease();
    }

    /// <summary>Colour a link piece takes while the pointer is over it.</summary>
    public static Color LinkHoverColor { get; set; } = new(255, 68, 68);

    /// <summary>A pressed link piece shows its colour with red, green and blue multiplied by this.</summary>
    public static float LinkPressedFactor { get; set; } = 0.5f;

    /// <summary>
    /// The one method name a clicked link piece sends to its text's object. It is the host's setting, never the
    /// markup's, so text typed by players cannot reach any other method.
    /// </summary>
    public static string LinkFunctionName { get; set; } = "onLinkClicked";

    /// <summary>
    /// Rewrites a run of right-to-left text (logical order) into the order it is drawn in, joined and shaped.
    /// Null leaves such runs as they are. The host installs its Arabic shaper here.
    /// </summary>
    public static Func<string, string>? Shaper
    {
        get => s_shaper;
        set
        {
            s_shaper = value;
            ShaperShapesWordsApart = false; // a property of one shaper: whoever installs another says it again
        }
    }

    private static Func<string, string>? s_shaper;

    /// <summary>
    /// The installed shaper shapes each space-separated word on its own and draws the words in reverse order, so a
    /// run of such words can be put together from the words already shaped for measuring instead of being shaped
    /// again. Set it after <see cref="Shaper"/>, which clears it.
    /// </summary>
    public static bool ShaperShapesWordsApart { get; set; }

    /// <summary>Errors of the layout and of its devices ("Can't draw without root.").</summary>
    public static event Action<string>? ErrorLogged;

    public static void LogError(string message)
    {
        EngineLog.Error(message);
        ErrorLogged?.Invoke(message);
    }

    /// <summary>A compiler from the pool (or a new one); <see cref="RichTextCompiler.Dispose"/> gives it back.</summary>
    public static RichTextCompiler GetCompiler()
    {
        var c = s_pool.Count > 0 ? s_pool.Pop() : new RichTextCompiler();
        c.Rent();
        return c;
    }

    internal static void Return(RichTextCompiler compiler)
    {
        if (s_pool.Count < MaxPooledCompilers && !s_pool.Contains(compiler)) s_pool.Push(compiler);
    }

    /// <summary>Compilers waiting in the pool (tests).</summary>
    public static int PooledCompilers => s_pool.Count;

    private static readonly (string, Color)[] Named =
    {
        ("white", Color.White), ("black", Color.Black), ("red", new(255, 0, 0)), ("green", new(0, 255, 0)),
        ("blue", new(0, 0, 255)), ("yellow", new(255, 255, 0)), ("orange", new(255, 165, 0)), ("grey", new(128, 128, 128)),
        ("gray", new(128, 128, 128)),
    };

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the "#" may be left out), or one of a few colour names.</summary>
    public static bool TryParseColor(string? text, out Color color) => TryParseColor(text.AsSpan(), out color);

    public static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        color = Color.White;
        var s = text.Trim();
        if (s.IsEmpty) return false;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            color = s.Length == 6
                ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        foreach (var (name, c) in Named)
        {
            if (!s.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            color = c;
            return true;
        }
        return false;
    }
}
