using Assets.Widgets.Scripts.Interaction;
using Qel.Engine;
using Qel.Lua;

// Rich-text labels and the widget helpers as scripts use them; components are added by class name
// (obj:AddComponent("HtmlLabel")). The pools' statics keep their own spelling through the extras below.
[assembly: ScriptClass(typeof(HtmlLabel), "HtmlLabel", Hide = ["LINE_GAP", "MaxLabelNum", "MaxSpriteNum", "cacheLabelList", "cacheSpriteList", "compiler"])]
[assembly: ScriptClass(typeof(HtmlLabel.AutoScrollType), "HtmlLabel.AutoScrollType")]
[assembly: ScriptClass(typeof(HtmlLabelDemo), "HtmlLabelDemo")]
[assembly: ScriptClass(typeof(HtmlLabelDemo.OnLinkClick), "HtmlLabelDemo.OnLinkClick")]
[assembly: ScriptClass(typeof(HtmlLinkText), "HtmlLinkText")]
[assembly: ScriptClass(typeof(FlexbleWrapContent), "FlexbleWrapContent")]
[assembly: ScriptClass(typeof(FlexbleWrapContent.OnInitializeItem), "FlexbleWrapContent.OnInitializeItem")]
[assembly: ScriptClass(typeof(FlexbleWrapContent.OnScroll), "FlexbleWrapContent.OnScroll")]
[assembly: ScriptClass(typeof(QELSpriteColor), "QELSpriteColor", Hide = ["NOISE_COLORS", "BORDER_COLORS"])]
[assembly: ScriptClass(typeof(MyScrollView), "Assets.Widgets.Scripts.Interaction.MyScrollView")]
[assembly: ScriptClass(typeof(ChatInput), "ChatInput")]

namespace qel;

public static partial class HostBindings
{
    /// <summary><c>ResCache</c> is served through the reflection facility: its statics as the class table.</summary>
    static partial void AddRichText(LuaRegistrationList list) => list.Add(LuaClass.Reflected(typeof(ResCache), "ResCache"));

    [ScriptMembers(typeof(HtmlLabel))]
    internal static void HtmlLabelMembers(LuaClassBuilder<HtmlLabel> c) => c
        .StaticProperty("LINE_GAP", () => HtmlLabel.LINE_GAP, v => HtmlLabel.LINE_GAP = v)
        .StaticProperty("MaxLabelNum", () => HtmlLabel.MaxLabelNum, v => HtmlLabel.MaxLabelNum = v)
        .StaticProperty("MaxSpriteNum", () => HtmlLabel.MaxSpriteNum, v => HtmlLabel.MaxSpriteNum = v);

    [ScriptMembers(typeof(MyScrollView))]
    internal static void MyScrollViewMembers(LuaClassBuilder<MyScrollView> c) => c
        .Method("MoveRelative", (MyScrollView v, float x, float y) => v.MoveRelative(new System.Numerics.Vector3(x, y, 0)));
}
