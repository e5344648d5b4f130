using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// The update announcement: a title, a banner picture loaded from the resources, a scrolling message and one
/// button. Each part can also be set on its own.
/// </summary>
public sealed class UpdateAnnounceWindow : StartupDialog
{
    public const string Template = "Loading/Windows/update_announce_window";

    public static UpdateAnnounceWindow? updateAnnounceWindow_;

    public ImageWidget[] uiTextures = [];
    public ScrollView[] uiScrollViews = [];

    UpdateAnnounceWindow() { }

    public static UpdateAnnounceWindow get()
    {
        if (updateAnnounceWindow_ is null)
        {
            updateAnnounceWindow_ = new UpdateAnnounceWindow();
            updateAnnounceWindow_.Build(Template, 2);
        }
        return updateAnnounceWindow_;
    }

    public static void Release()
    {
        updateAnnounceWindow_?.Dispose();
        updateAnnounceWindow_ = null;
    }

    private protected override void Collect()
    {
        uiTextures = ScreenTree.All<ImageWidget>(transform);
        uiScrollViews = ScreenTree.All<ScrollView>(transform);
    }

    public ImageWidget? GetTexture(string key) => ScreenTree.Named(uiTextures, key);

    public ScrollView? GetScrollView(string key) => ScreenTree.Named(uiScrollViews, key);

    public void Show(string? title, string? banner, string? message, string? buttonText, Action? callback)
    {
        SetTitleLabel(title);
        SetBannerTexture(banner);
        SetMessageLabel(message);
        SetButton(buttonText, callback);
    }

    public void SetTitleLabel(string? text) => SetLabel("label_title", text);

    public void SetMessageLabel(string? text)
    {
        SetLabel("message_label", text);
        GetScrollView("ui_scroll")?.ResetPosition();
    }

    public void SetButton(string? text, Action? callback)
    {
        if (GetUIButton("btn_yes") is not { } b) return;
        SetCaption(b, text);
        OnClick(b.SceneObject, () => { Release(); callback?.Invoke(); });
    }

    /// <summary>Loads the picture asynchronously for the "banner" widget; whatever the outcome, the placeholder goes.</summary>
    public void SetBannerTexture(string? banner)
    {
        if (GetTexture("banner") is not { } widget) return;
        var placeholder = ScreenTree.Find(transform, "sprite_info_bg/banner/loading");
        void Done(object? asset)
        {
            if (EngineObject.IsAlive(widget) && asset is not null)
            {
                widget.Texture = asset as Texture;
                // The frame's own colour shows while it waits; the picture shows in its own colours.
                widget.Color = Color.White;
            }
            if (placeholder is not null && EngineObject.IsAlive(placeholder)) placeholder.Destroy();
        }
        if (string.IsNullOrEmpty(banner) || SceneService<ResourceLoader>.Find() is not { } loader)
        {
            Done(null);
            return;
        }
        loader.LoadAsync(banner, typeof(Texture), asset => Done(asset), widget.SceneObject);
    }
}
