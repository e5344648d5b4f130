using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.RichText.Bench;

/// <summary>
/// A chat log as a game shows one: every message kept as markup, a dozen rows on screen in a clipped scroll view,
/// recycled by a wrap list as the view follows the newest message. Row r shows the message at index
/// first − 1 − realIndex, so the rows start on the last messages of the log.
/// </summary>
internal sealed class ChatLog : IDisposable
{
    private const int RowHeight = 40, Rows = 14;
    private readonly List<string> _messages;
    private readonly SceneObject _view;
    private readonly ScrollView _scroll;
    private readonly int _first;

    public ChatLog(GameEngine engine, WidgetRoot root, LabelFont font, List<string> messages)
    {
        _messages = messages;
        _first = Math.Max(0, messages.Count - Rows);
        _view = new SceneObject("log view", engine.Scene);
        _view.Transform.SetParent(root.Transform);
        var panel = _view.AddComponent<Panel>();
        panel.Clipping = PanelClipping.Clip;
        panel.ClipRegion = new Vector4(0, -RowHeight * (Rows - 2) / 2f, 700, RowHeight * (Rows - 2));
        _scroll = _view.AddComponent<ScrollView>();
        _scroll.Movement = ScrollMovement.Vertical;
        var listObj = new SceneObject("rows", engine.Scene);
        listObj.Transform.SetParent(_view.Transform);
        for (int i = 0; i < Rows; i++)
        {
            var row = new SceneObject("row" + i, engine.Scene);
            row.Transform.SetParent(listObj.Transform);
            var bg = row.AddComponent<ImageWidget>();
            bg.Size = new Vector2(690, RowHeight);
            bg.Color = new Color(40, 46, 60);
            var text = new SceneObject("text", engine.Scene);
            text.Transform.SetParent(row.Transform);
            text.Transform.LocalPosition = new Vector3(-340, RowHeight / 2f - 4, 0);
            var label = text.AddComponent<HtmlLabel>();
            label.maxLineWidth = 680;
            label.useCache = true;
            label.isMergeSameTextChunks = true;
        }
        var wrap = listObj.AddComponent<FlexbleWrapContent>();
        wrap.itemSize = RowHeight;
        wrap.onInitializeItem = (go, _, real) =>
        {
            int index = _first - 1 - real;
            var label = go.Transform.Find("text")!.SceneObject.GetComponent<HtmlLabel>()!;
            label.html = index >= 0 && index < _messages.Count ? _messages[index] : "";
        };
    }

    public int Count => _messages.Count;
    public int Entries => Rows;

    /// <summary>Adds a message and moves the view down by one row, so a recycled row shows it.</summary>
    public void Append(string markup)
    {
        _messages.Add(markup);
        _scroll.MoveRelative(new Vector3(0, RowHeight, 0));
    }

    public void Dispose() => _view.Destroy();
}
