/*
 * Gives scripts the engine's classes and services. The assembly attributes declare which classes
 * are generated, AddEngine registers the hand-written Engine.Process and Engine.Screen, and the
 * [ScriptMembers] methods add members to the builders of the declared classes. Engine services are
 * looked up inside the lambdas through ScriptEngine.Current, so registering needs no running
 * engine, but using such a member without one throws. Members that take a class name turn it into
 * a Type with LuaTypes.Resolve and pass it to the component helpers at the end.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Lua;

// The engine classes the scripts use directly, under the module "Engine". Each line puts one class with all its
// public members on the script surface (the registration is generated; see ScriptClassAttribute for the naming
// rule); the [ScriptMembers] methods below add what the host members alone do not give.
[assembly: ScriptClass(typeof(EngineObject), "Engine.EngineObject")]
[assembly: ScriptClass(typeof(SceneObject), "Engine.SceneObject", Hide = ["SendMessage"])]
[assembly: ScriptClass(typeof(Transform), "Engine.Transform")]
[assembly: ScriptClass(typeof(Component), "Engine.Component")]
[assembly: ScriptClass(typeof(Scene), "Engine.Scene")]
[assembly: ScriptClass(typeof(Routine), "Engine.Routine")]
[assembly: ScriptClass(typeof(Drawable), "Engine.Drawable")]
[assembly: ScriptClass(typeof(QuadSprite), "Engine.QuadSprite")]
[assembly: ScriptClass(typeof(TextLabel), "Engine.TextLabel")]
[assembly: ScriptClass(typeof(Asset), "Engine.Asset")]
[assembly: ScriptClass(typeof(Texture), "Engine.Texture")]
[assembly: ScriptClass(typeof(Sprite), "Engine.Sprite")]
[assembly: ScriptClass(typeof(Qel.Engine.SpriteAtlas), "Engine.SpriteAtlas")]
[assembly: ScriptClass(typeof(TextAsset), "Engine.TextAsset")]
[assembly: ScriptClass(typeof(Qel.Engine.Font), "Engine.Font")]
[assembly: ScriptClass(typeof(TemplateAsset), "Engine.TemplateAsset", Hide = ["Instantiate"])]
[assembly: ScriptClass(typeof(PixelRect), "Engine.PixelRect")]
[assembly: ScriptClass(typeof(SpriteBorder), "Engine.SpriteBorder")]
[assembly: ScriptClass(typeof(Touch), "Engine.Touch")]
[assembly: ScriptClass(typeof(Color), "Engine.Color")]
[assembly: ScriptClass(typeof(Vector2), "Engine.Vector2", Only = ["X", "Y", "Length", "LengthSquared", "Zero", "One", "UnitX", "UnitY",
    "Dot", "Distance", "Lerp", "Normalize", "Min", "Max", "Clamp", "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_UnaryNegation"])]
[assembly: ScriptClass(typeof(Vector3), "Engine.Vector3", Only = ["X", "Y", "Z", "Length", "LengthSquared", "Zero", "One", "UnitX", "UnitY",
    "UnitZ", "Dot", "Cross", "Distance", "Lerp", "Normalize", "Min", "Max", "Clamp", "Transform", "op_Addition", "op_Subtraction",
    "op_Multiply", "op_Division", "op_UnaryNegation"])]
[assembly: ScriptClass(typeof(Vector4), "Engine.Vector4", Only = ["X", "Y", "Z", "W", "Length", "Zero", "One", "Dot", "Lerp", "Normalize",
    "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_UnaryNegation"])]
[assembly: ScriptClass(typeof(Quaternion), "Engine.Quaternion", Only = ["X", "Y", "Z", "W", "Identity", "IsIdentity", "Length",
    "CreateFromYawPitchRoll", "CreateFromAxisAngle", "Inverse", "Normalize", "Slerp", "Lerp", "Dot", "Concatenate", "op_Multiply"])]
[assembly: ScriptClass(typeof(FrameTime), "Engine.Time", Via = "global::qel.ScriptEngine.Current.Time")]
[assembly: ScriptClass(typeof(InputState), "Engine.Input", Via = "global::qel.ScriptEngine.Current.Input")]
[assembly: ScriptClass(typeof(DeviceInfo), "Engine.Device", Via = "global::qel.ScriptEngine.Current.Device")]
[assembly: ScriptClass(typeof(SettingsStore), "Engine.Settings", Via = "global::qel.ScriptEngine.Current.Settings",
    Hide = ["FilePath", "SetAsidePath"])]
[assembly: ScriptExtensions(typeof(qel.Extensions.ComponentExtensions))]
[assembly: ScriptExtensions(typeof(qel.Extensions.SceneObjectExtensions))]
[assembly: ScriptExtensions(typeof(qel.Extensions.TransformExtensions))]

namespace qel;

/// <summary>The engine of the running game, for registrations that reach engine services.</summary>
internal static class ScriptEngine
{
    /// <summary>
    /// Looks the engine up on each access and throws InvalidOperationException when there is none,
    /// so callers never receive null. The Via strings in the attributes above spell this property's
    /// full name as text, so renaming it or its class means changing them too.
    /// </summary>
    internal static GameEngine Current => GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
}

public static partial class HostBindings
{
    /// <summary>
    /// Has to stay a property: a static field would read the engine once, when the class is
    /// initialised, and fail if none was running then.
    /// </summary>
    static GameEngine CurrentEngine => ScriptEngine.Current;

    /// <summary>
    /// Both classes are passed with typeof because C# does not accept a static class as a type
    /// argument.
    /// </summary>
    static partial void AddEngine(LuaRegistrationList list)
    {
        // The host process's environment as the host sees it, including variables the host set itself (a
        // development run passes its servers' addresses this way); os.getenv only sees the inherited block.
        list.Add(LuaClass.DefineStatic("Engine.Process", typeof(Environment), c => c
            .Static("GetEnvironmentVariable", (string name) => Environment.GetEnvironmentVariable(name))));

        // Width, height and dpi are read from the device on every access, so a script sees the
        // present values. SetClearColor narrows its integers to bytes in the same way as Rgba
        // below.
        list.Add(LuaClass.DefineStatic("Engine.Screen", typeof(ScreenFacts), c => c
            .StaticProperty("width", () => CurrentEngine.Device.ScreenWidth)
            .StaticProperty("height", () => CurrentEngine.Device.ScreenHeight)
            .StaticProperty("dpi", () => CurrentEngine.Device.Dpi)
            .Static("SetClearColor", (int r, int g, int b) => CurrentEngine.ClearColor = new Color((byte)r, (byte)g, (byte)b))
            .Static("Quit", () => CurrentEngine.Quit())
            .Static("Capture", (string fileName) => CaptureScreen(CurrentEngine, fileName))));
    }

    /// <summary>
    /// Saves this frame as a PNG once it is drawn, to a file of the data directory: scripts choose the moment
    /// (a settled board, a result screen), which the command line's screenshot of the last frame cannot.
    /// </summary>
    internal static string CaptureScreen(GameEngine engine, string fileName)
    {
        // Checked before any path is built. Case does not matter: "Board.PNG" passes, while
        // "board" and "board.jpg" are refused with an exception.
        if (!fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new PathRefusedException(fileName, "a screen capture is a .png file");
        // The data directory is made absolute and loses a trailing separator first, so "data" and
        // "data/" give the same root for the join.
        var path = SafePath.JoinSlash(Path.TrimEndingDirectorySeparator(Path.GetFullPath(engine.Options.DataDirectory)), fileName);
        // This only files a request. The returned path says where the picture will go, and the
        // file need not exist yet when the script receives it.
        engine.Renderer.RequestScreenshot(path);
        return path;
    }

    /// <summary>Stands for the screen's static class (its facts live on the engine's device).</summary>
    static class ScreenFacts { }

    /// <summary>
    /// The lookups resolve the name against typeof(object), whereas AttachComponent and
    /// RemoveComponent, through their helpers, resolve it against typeof(Component). The forms
    /// without the inactive argument pass false, which leaves out inactive objects. GetComponents
    /// has no such switch and looks at this object alone.
    /// </summary>
    [ScriptMembers(typeof(SceneObject))]
    internal static void SceneObjectMembers(LuaClassBuilder<SceneObject> c) => c
        .Static("FindByName", (string name) => CurrentEngine.Scene.Find(name))
        .Method("AddTextLabel", o => o.AddComponent<TextLabel>())
        .Method("AddQuad", o => o.AddComponent<QuadSprite>())
        .Method("GetComponents", (SceneObject o, string typeName) => ComponentsOf(o, LuaTypes.Resolve(typeName, typeof(object))))
        .Method("GetComponentInChildren", (SceneObject o, string typeName) => InChildren(o, LuaTypes.Resolve(typeName, typeof(object)), false))
        .Method("GetComponentInChildren", (SceneObject o, string typeName, bool inactive) => InChildren(o, LuaTypes.Resolve(typeName, typeof(object)), inactive))
        .Method("GetComponentsInChildren", (SceneObject o, string typeName) => AllInChildren(o, LuaTypes.Resolve(typeName, typeof(object)), false))
        .Method("GetComponentsInChildren", (SceneObject o, string typeName, bool inactive) => AllInChildren(o, LuaTypes.Resolve(typeName, typeof(object)), inactive))
        .Method("AttachComponent", (SceneObject o, string typeName) => Attach(o, typeName))
        .Method("RemoveComponent", (SceneObject o, string typeName) => Remove(o, typeName));

    /// <summary>
    /// Both act on the object that owns the component, through the same helpers as the SceneObject
    /// members. RemoveComponent therefore removes a component of the named class, which need not be
    /// the one it was called on.
    /// </summary>
    [ScriptMembers(typeof(Component))]
    internal static void ComponentMembers(LuaClassBuilder<Component> c) => c
        .Method("AttachComponent", (Component x, string typeName) => Attach(x.SceneObject, typeName))
        .Method("RemoveComponent", (Component x, string typeName) => Remove(x.SceneObject, typeName));

    /// <summary>
    /// Evaluated on each read, so it follows the engine if its scene changes; a script that stores
    /// the result keeps the scene it got.
    /// </summary>
    [ScriptMembers(typeof(Scene))]
    internal static void SceneMembers(LuaClassBuilder<Scene> c) => c
        .StaticProperty("current", () => CurrentEngine.Scene);

    /// <summary>
    /// The builder is for LuaStatic and not InputState because Engine.Input is reached through Via,
    /// with no object in the script's hands. Positions come as two numbers and are packed into a
    /// Vector2 here.
    /// </summary>
    [ScriptMembers(typeof(InputState))]
    internal static void InputMembers(LuaClassBuilder<LuaStatic> c) => c
        .Static("QueueTouchDown", (int finger, float x, float y) => CurrentEngine.Input.QueueTouchDown(finger, new Vector2(x, y)))
        .Static("QueueTouchMove", (int finger, float x, float y) => CurrentEngine.Input.QueueTouchMove(finger, new Vector2(x, y)))
        .Static("QueuePointer", (float x, float y) => CurrentEngine.Input.QueuePointer(new Vector2(x, y)));

    /// <summary>
    /// All four channels are required, alpha included; there is no form that assumes an opaque
    /// colour.
    /// </summary>
    [ScriptMembers(typeof(TextLabel))]
    internal static void TextLabelMembers(LuaClassBuilder<TextLabel> c) => c
        .Method("SetColor", (TextLabel l, int r, int g, int b, int a) => l.Color = Rgba(r, g, b, a));

    [ScriptMembers(typeof(QuadSprite))]
    internal static void QuadSpriteMembers(LuaClassBuilder<QuadSprite> c) => c
        .Method("SetColor", (QuadSprite q, int r, int g, int b, int a) => q.Color = Rgba(r, g, b, a));

    /// <summary>
    /// The class's own Instantiate is hidden by the attribute above, which leaves the name to this
    /// form. It goes through TemplateInstances and accepts a null parent.
    /// </summary>
    [ScriptMembers(typeof(TemplateAsset))]
    internal static void TemplateMembers(LuaClassBuilder<TemplateAsset> c) => c
        .Method("Instantiate", (TemplateAsset t, SceneObject? parent) => TemplateInstances.Instantiate(t, parent));

    [ScriptMembers(typeof(Color))]
    internal static void ColorMembers(LuaClassBuilder<Color> c) => c
        .Static("FromHex", (string hex) => Color.FromHex(hex));

    /// <summary>
    /// Channels are meant to be 0 to 255. In C#'s default unchecked context the casts keep the low
    /// eight bits and do not clamp: 256 gives 0, 300 gives 44 and -1 gives 255.
    /// </summary>
    static Color Rgba(int r, int g, int b, int a) => new((byte)r, (byte)g, (byte)b, (byte)a);

    /// <summary>
    /// Matches derived classes as well as the class itself and drops destroyed components. The
    /// result is a new list, empty when nothing matches, so removing components while going through
    /// it does not disturb the loop.
    /// </summary>
    static List<Component> ComponentsOf(SceneObject o, Type t) =>
        o.Components.Where(c => t.IsInstanceOfType(c) && !c.IsDestroyed).ToList();

    /// <summary>
    /// Searches depth first, the object before its children, and returns the first hit or null.
    /// With children A and B, a match deep under A is returned before one on B itself.
    /// </summary>
    static Component? InChildren(SceneObject o, Type t, bool inactive)
    {
        // Ends the whole branch, not just this object: an active-only search does not look below
        // an inactive object.
        if (!inactive && !o.ActiveInHierarchy) return null;
        if (o.GetComponent(t) is { } own) return own;
        foreach (var child in o.Transform.Children)
            if (InChildren(child.SceneObject, t, inactive) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Walks in the same order as InChildren but gathers every match, so a parent's components come
    /// before those of its children.
    /// </summary>
    static List<Component> AllInChildren(SceneObject o, Type t, bool inactive)
    {
        var list = new List<Component>();
        Collect(o);
        return list;

        void Collect(SceneObject x)
        {
            // Returns from this branch only; the caller's loop goes on with the next sibling.
            if (!inactive && !x.ActiveInHierarchy) return;
            list.AddRange(ComponentsOf(x, t));
            foreach (var child in x.Transform.Children) Collect(child.SceneObject);
        }
    }

    // The generic shortcuts of the extension helpers, with the class given by name: at most one such component.
    static Component Attach(SceneObject o, string typeName)
    {
        // Returns the existing component if there is one and adds it otherwise, so attaching the
        // same class twice gives the same object and not a second copy.
        var t = LuaTypes.Resolve(typeName, typeof(Component));
        return o.GetComponent(t) ?? o.AddComponent(t);
    }

    static bool Remove(SceneObject o, string typeName)
    {
        // Returns false when the object has no such component, so removing twice is not an error.
        // Only the one component found is destroyed per call.
        if (o.GetComponent(LuaTypes.Resolve(typeName, typeof(Component))) is not { } c) return false;
        c.Destroy();
        return true;
    }
}
