namespace qel;

/// <summary>The frame-rate label under the loading UI root; it appears once the widget toolkit lands.</summary>
internal static class FpsLabel
{
    public static void Toggle(bool show) { }
}
