using Assets.Widgets.Scripts.Interaction;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Lua;

namespace qel;

/// <summary>
/// Rich-text labels, the widget helpers and the cached setters as scripts use them. The components are added by
/// name (<c>obj:AddComponent("HtmlLabel")</c>); <c>ResCache</c> is served through the reflection facility.
/// </summary>
public static partial class HostBindings
{
    static partial void AddRichText(LuaRegistrationList list)
    {
        UiComponents["HtmlLabel"] = typeof(HtmlLabel);
        UiComponents["HtmlLabelDemo"] = typeof(HtmlLabelDemo);
        UiComponents["FlexbleWrapContent"] = typeof(FlexbleWrapContent);
        UiComponents["QELSpriteColor"] = typeof(QELSpriteColor);
        UiComponents["MyScrollView"] = typeof(MyScrollView);
        UiComponents["ChatInput"] = typeof(ChatInput);

        list.Add(LuaClass.Define<HtmlLabel>("HtmlLabel", c => c
            .NestedEnum<HtmlLabel.AutoScrollType>("AutoScrollType")
            .Property("html", l => l.html, (l, v) => l.html = v ?? "")
            .Property("_html", l => l._html, (l, v) => l._html = v ?? "")
            .Property("maxLineWidth", l => l.maxLineWidth, (l, v) => l.maxLineWidth = v)
            .Property("maxLineNums", l => l.maxLineNums, (l, v) => l.maxLineNums = v)
            .Property("autoScroll", l => l.autoScroll, (l, v) => l.autoScroll = v)
            .Property("isMergeSameTextChunks", l => l.isMergeSameTextChunks, (l, v) => l.isMergeSameTextChunks = v)
            .Property("newLineGap", l => l.newLineGap, (l, v) => l.newLineGap = v)
            .Property("useCache", l => l.useCache, (l, v) => l.useCache = v)
            .Property("changed", l => l.changed, (l, v) => l.changed = v)
            .Property("sceneObject", l => l.SceneObject)
            .Property("transform", l => l.Transform)
            .Method("Execute", l => l.Execute())
            .Method("getCompilerHeight", l => l.getCompilerHeight())
            .Method("getDrewHeight", l => l.getDrewHeight())
            .Method("getMaxWidth", l => l.getMaxWidth())
            .Method("getLineNum", l => l.getLineNum())
            .Method("GetChildIndexByLink", (HtmlLabel l, string link) => l.GetChildIndexByLink(link))
            .Method("HideChildren", l => l.HideChildren())
            .StaticProperty("LINE_GAP", () => HtmlLabel.LINE_GAP, v => HtmlLabel.LINE_GAP = v)
            .StaticProperty("MaxLabelNum", () => HtmlLabel.MaxLabelNum, v => HtmlLabel.MaxLabelNum = v)
            .StaticProperty("MaxSpriteNum", () => HtmlLabel.MaxSpriteNum, v => HtmlLabel.MaxSpriteNum = v)
            .Static("ReturnChild", (int type, Transform t) => HtmlLabel.ReturnChild(type, t))
            .Static("GetFreeChild", (int type) => HtmlLabel.GetFreeChild(type))
            .Static("ClearLists", () => HtmlLabel.ClearLists())
            .Static("GetCachedNums", () => HtmlLabel.GetCachedNums())
            .Static("CheckDeviceCache", () => HtmlLabel.CheckDeviceCache())
            .Equality()));

        list.Add(LuaClass.Define<HtmlLabelDemo>("HtmlLabelDemo", c => c
            .Delegate<HtmlLabelDemo.OnLinkClick>("OnLinkClick")
            .Property("onLinkClick", d => d.onLinkClick, (d, v) => d.onLinkClick = v)
            .Property("html", d => d.html, (d, v) => d.html = v)
            .Property("updateTime", d => d.updateTime, (d, v) => d.updateTime = v)
            .Method("getHtmlLabel", d => d.getHtmlLabel())
            .Equality()));

        list.Add(LuaClass.Define<FlexbleWrapContent>("FlexbleWrapContent", c => c
            .Delegate<FlexbleWrapContent.OnInitializeItem>("OnInitializeItem")
            .Delegate<FlexbleWrapContent.OnScroll>("OnScroll")
            .Property("itemSize", w => w.itemSize, (w, v) => w.itemSize = v)
            .Property("cullContent", w => w.cullContent, (w, v) => w.cullContent = v)
            .Property("minIndex", w => w.minIndex, (w, v) => w.minIndex = v)
            .Property("maxIndex", w => w.maxIndex, (w, v) => w.maxIndex = v)
            .Property("hideInactive", w => w.hideInactive, (w, v) => w.hideInactive = v)
            .Property("onInitializeItem", w => w.onInitializeItem, (w, v) => w.onInitializeItem = v)
            .Property("onScroll", w => w.onScroll, (w, v) => w.onScroll = v)
            .Property("realIndexList", w => w.realIndexList.ToArray())
            .Method("SortBasedOnScrollMovement", w => w.SortBasedOnScrollMovement())
            .Method("SortBasedOnScrollMovement", (FlexbleWrapContent w, bool update) => w.SortBasedOnScrollMovement(update))
            .Method("SortAlphabetically", (FlexbleWrapContent w, bool update) => w.SortAlphabetically(update))
            .Method("WrapContent", w => w.WrapContent())
            .Method("UpdateItem", (FlexbleWrapContent w, Transform item, int index, int realIndex) => w.UpdateItem(item, index, realIndex))
            .Method("ResetRealIndexList", w => w.ResetRealIndexList())
            .Method("ResetChildPositions", (FlexbleWrapContent w, bool update) => w.ResetChildPositions(update))
            .Method("CacheScrollView", w => w.CacheScrollView())
            .Equality()));

        list.Add(LuaClass.Define<MyScrollView>("Assets.Widgets.Scripts.Interaction.MyScrollView", c => c
            .Property("minXY_", v => new[] { v.minXY_.X, v.minXY_.Y }, (v, xy) => v.minXY_ = Xy(xy))
            .Property("maxXY_", v => new[] { v.maxXY_.X, v.maxXY_.Y }, (v, xy) => v.maxXY_ = Xy(xy))
            .Method("MoveRelative", (MyScrollView v, float x, float y) => v.MoveRelative(new System.Numerics.Vector3(x, y, 0)))
            .Method("ResetPosition", v => v.ResetPosition())
            .Equality()));

        list.Add(LuaClass.Define<ChatInput>("ChatInput", c => c
            .Property("value", f => f.Value, (f, v) => f.Value = v ?? "")
            .Property("isFocused", f => f.IsFocused)
            .Property("characterLimit", f => f.CharacterLimit, (f, v) => f.CharacterLimit = v)
            .Method("Focus", f => f.Focus())
            .Method("Deselect", f => f.Deselect())
            .Method("OnSubmit", (ChatInput f, Action<string> fn) => f.Submitted += fn)
            .Method("OnChange", (ChatInput f, Action<string> fn) => f.Changed += fn)
            .Equality()));

        list.Add(LuaClass.Define<QELSpriteColor>("QELSpriteColor", c => c
            .Property("tweenTarget", s => s.tweenTarget, (s, v) => s.tweenTarget = v)
            .Property("duration", s => s.duration, (s, v) => s.duration = v)
            .Property("state", s => (int)s.state, (s, v) => s.state = (ButtonState)v)
            .Property("isEnabled", s => s.isEnabled, (s, v) => s.isEnabled = v)
            .Method("SetState", (QELSpriteColor s, int state, bool instant) => s.SetState((ButtonState)state, instant))
            .Method("SetColors", (QELSpriteColor s, int kind) => s.SetColors(kind))
            .Method("ResetDefaultColor", s => s.ResetDefaultColor())
            .Static("SetColorsBelow", (SceneObject root, int kind) => QELSpriteColor.SetColorsBelow(root, kind))
            .Equality()));

        list.Add(LuaClass.Reflected(typeof(ResCache), "ResCache"));
    }

    static System.Numerics.Vector2 Xy(float[]? xy) => xy is { Length: >= 2 } ? new(xy[0], xy[1]) : default;
}
