using Qel.Engine;
using Qel.Lua;
using qel;

// The start-up screens, their widgets and the scene and quality helpers as scripts reach them (generated
// registrations; the naming rule is in ScriptClassAttribute). The dialogs install on the first require of their
// name; the splash is served through the reflection facility.
[assembly: ScriptClass(typeof(LoadingWindow), "qel.LoadingWindow")]
[assembly: ScriptClass(typeof(LoadingAlertWindow), "qel.LoadingAlertWindow", OnDemand = true)]
[assembly: ScriptClass(typeof(AccountBannedWindow), "qel.AccountBannedWindow", OnDemand = true)]
[assembly: ScriptClass(typeof(AutoRepairResWindow), "qel.AutoRepairResWindow", OnDemand = true)]
[assembly: ScriptClass(typeof(AutoRepairWindow), "qel.AutoRepairWindow", OnDemand = true)]
[assembly: ScriptClass(typeof(UpdateAnnounceWindow), "qel.UpdateAnnounceWindow", OnDemand = true)]
[assembly: ScriptClass(typeof(TweenProgress), "qel.TweenProgress")]
[assembly: ScriptClass(typeof(CountDown), "qel.CountDown")]
[assembly: ScriptClass(typeof(LoadingAnimation), "qel.LoadingAnimation")]
[assembly: ScriptClass(typeof(LoadingFlash), "LoadingFlash")]
[assembly: ScriptClass(typeof(ServerText), "qel.ServerText", Hide = ["Format"])]
[assembly: ScriptClass(typeof(SceneUtils), "qel.SceneUtils", Hide = ["SceneLoadedCallback", "SceneUnloadedCallback"])]
[assembly: ScriptClass(typeof(QualityUtils), "qel.QualityUtils", Hide = ["GetRenderPipelineAsset"])]

namespace qel
{
    public static partial class HostBindings
    {
        static partial void AddScreens(LuaRegistrationList list) =>
            list.Add(LuaClass.Reflected(typeof(QELSplash), "qel.QELSplash"));

        // Disposing is a script's to call on these (the generated surface leaves every Dispose out).
        [ScriptMembers(typeof(LoadingWindow))]
        internal static void LoadingWindowMembers(LuaClassBuilder<LoadingWindow> c) => c.Method("Dispose", w => w.Dispose());

        [ScriptMembers(typeof(LoadingAlertWindow))]
        internal static void AlertMembers(LuaClassBuilder<LoadingAlertWindow> c) => c.Method("Dispose", w => w.Dispose());

        [ScriptMembers(typeof(AccountBannedWindow))]
        internal static void BannedMembers(LuaClassBuilder<AccountBannedWindow> c) => c.Method("Dispose", w => w.Dispose());

        [ScriptMembers(typeof(AutoRepairResWindow))]
        internal static void RepairResMembers(LuaClassBuilder<AutoRepairResWindow> c) => c.Method("Dispose", w => w.Dispose());

        [ScriptMembers(typeof(AutoRepairWindow))]
        internal static void RepairMembers(LuaClassBuilder<AutoRepairWindow> c) => c.Method("Dispose", w => w.Dispose());

        [ScriptMembers(typeof(UpdateAnnounceWindow))]
        internal static void AnnounceMembers(LuaClassBuilder<UpdateAnnounceWindow> c) => c.Method("Dispose", w => w.Dispose());

        // Scripts pass the arguments one by one (up to four), as they are.
        [ScriptMembers(typeof(ServerText))]
        internal static void ServerTextMembers(LuaClassBuilder<LuaStatic> c) => c
            .Static("Format", (string? p) => ServerText.Format(p))
            .Static("Format", (string? p, object? a) => ServerText.Format(p, a))
            .Static("Format", (string? p, object? a, object? b) => ServerText.Format(p, a, b))
            .Static("Format", (string? p, object? a, object? b, object? d) => ServerText.Format(p, a, b, d))
            .Static("Format", (string? p, object? a, object? b, object? d, object? e) => ServerText.Format(p, a, b, d, e));

        // The two callbacks keep their upper-case names, as scripts write them.
        [ScriptMembers(typeof(SceneUtils))]
        internal static void SceneUtilsMembers(LuaClassBuilder<LuaStatic> c) => c
            .StaticProperty("SceneLoadedCallback", () => SceneUtils.SceneLoadedCallback, v => SceneUtils.SceneLoadedCallback = v)
            .StaticProperty("SceneUnloadedCallback", () => SceneUtils.SceneUnloadedCallback, v => SceneUtils.SceneUnloadedCallback = v);
    }
}
