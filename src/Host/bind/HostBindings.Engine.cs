using System.Numerics;
using Qel.Engine;
using Qel.Lua;

namespace qel;

/// <summary>
/// The engine classes the scripts use directly, under the module "Engine": scene objects and transforms, the
/// two drawables, the settings store, time and the screen.
/// </summary>
public static partial class HostBindings
{
    static GameEngine CurrentEngine => GameEngine.Current ?? throw new InvalidOperationException("no engine is running");

    static partial void AddEngine(LuaRegistrationList list)
    {
        list.Add(LuaClass.Define<SceneObject>("Engine.SceneObject", c => c
            .Constructor((string name) => new SceneObject(name, CurrentEngine.Scene))
            .Property("name", o => o.Name, (o, v) => o.Name = v)
            .Property("tag", o => o.Tag, (o, v) => o.Tag = v)
            .Property("activeSelf", o => o.ActiveSelf)
            .Property("instanceId", o => o.InstanceId)
            .Property("transform", o => o.Transform)
            .Method("SetActive", (SceneObject o, bool active) => o.SetActive(active))
            .Method("Destroy", o => o.Destroy())
            .Method("Find", (SceneObject o, string path) => o.Find(path))
            .Method("AddTextLabel", o => o.AddComponent<TextLabel>())
            .Method("AddQuad", o => o.AddComponent<QuadSprite>())
            .Method("AddComponent", (SceneObject o, string typeName) => AddComponentByName(o, typeName))
            .Method("GetComponent", (SceneObject o, string typeName) => o.GetComponent(typeName))
            .Static("FindByName", (string name) => CurrentEngine.Scene.Find(name))
            .Equality()));

        list.Add(LuaClass.Define<TemplateAsset>("Engine.TemplateAsset", c => c
            .Property("name", t => t.Name)
            .Method("Instantiate", (TemplateAsset t, SceneObject? parent) => TemplateInstances.Instantiate(t, parent))));

        list.Add(LuaClass.Define<Texture>("Engine.Texture", c => c
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)));

        list.Add(LuaClass.Define<Transform>("Engine.Transform", c => c
            .Method("SetParent", (Transform t, Transform? parent) => t.SetParent(parent))
            .Method("SetLocalPosition", (Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z))
            .Method("GetLocalPosition", t => new[] { t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z })
            .Property("childCount", t => t.ChildCount)
            .Property("parent", t => t.Parent)
            .Equality()));

        list.Add(LuaClass.Define<TextLabel>("Engine.TextLabel", c => c
            .Property("text", l => l.Text, (l, v) => l.Text = v ?? "")
            .Property("fontSize", l => l.FontSize, (l, v) => l.FontSize = v)
            .Property("drawOrder", l => l.DrawOrder, (l, v) => l.DrawOrder = v)
            .Method("SetColor", (TextLabel l, int r, int g, int b, int a) => l.Color = new Color((byte)r, (byte)g, (byte)b, (byte)a))
            .Equality()));

        list.Add(LuaClass.Define<QuadSprite>("Engine.QuadSprite", c => c
            .Property("width", q => q.Width, (q, v) => q.Width = v)
            .Property("height", q => q.Height, (q, v) => q.Height = v)
            .Property("drawOrder", q => q.DrawOrder, (q, v) => q.DrawOrder = v)
            .Property("texture", q => q.Texture, (q, v) => q.Texture = v)
            .Method("SetColor", (QuadSprite q, int r, int g, int b, int a) => q.Color = new Color((byte)r, (byte)g, (byte)b, (byte)a))
            .Equality()));

        list.Add(LuaClass.DefineStatic("Engine.Settings", typeof(SettingsStore), c => c
            .Static("GetInt", (string key, int def) => CurrentEngine.Settings.GetInt(key, def))
            .Static("SetInt", (string key, int value) => CurrentEngine.Settings.SetInt(key, value))
            .Static("GetFloat", (string key, float def) => CurrentEngine.Settings.GetFloat(key, def))
            .Static("SetFloat", (string key, float value) => CurrentEngine.Settings.SetFloat(key, value))
            .Static("GetString", (string key, string def) => CurrentEngine.Settings.GetString(key, def))
            .Static("SetString", (string key, string value) => CurrentEngine.Settings.SetString(key, value))
            .Static("HasKey", (string key) => CurrentEngine.Settings.HasKey(key))
            .Static("DeleteKey", (string key) => CurrentEngine.Settings.DeleteKey(key))
            .Static("Save", () => CurrentEngine.Settings.Save())));

        list.Add(LuaClass.DefineStatic("Engine.Time", typeof(FrameTime), c => c
            .StaticProperty("frameCount", () => CurrentEngine.Time.FrameCount)
            .StaticProperty("time", () => CurrentEngine.Time.Time)
            .StaticProperty("deltaTime", () => CurrentEngine.Time.DeltaTime)
            .StaticProperty("realtimeSinceStartup", () => CurrentEngine.Time.RealTimeSinceStartup)
            .StaticProperty("timeScale", () => CurrentEngine.Time.TimeScale, v => CurrentEngine.Time.TimeScale = v)
            .StaticProperty("targetFrameRate", () => CurrentEngine.Time.TargetFrameRate, v => CurrentEngine.Time.TargetFrameRate = v)));

        // The host process's environment as the host sees it, including variables the host set itself (a
        // development run passes its servers' addresses this way); os.getenv only sees the inherited block.
        list.Add(LuaClass.DefineStatic("Engine.Process", typeof(Environment), c => c
            .Static("GetEnvironmentVariable", (string name) => Environment.GetEnvironmentVariable(name))));

        // Input as the window would deliver it; scripts of automated runs use it to play a gesture.
        list.Add(LuaClass.DefineStatic("Engine.Input", typeof(InputState), c => c
            .Static("QueueTouchDown", (int finger, float x, float y) => CurrentEngine.Input.QueueTouchDown(finger, new Vector2(x, y)))
            .Static("QueueTouchUp", (int finger) => CurrentEngine.Input.QueueTouchUp(finger))
            .Static("QueuePointer", (float x, float y) => CurrentEngine.Input.QueuePointer(new Vector2(x, y)))
            .StaticProperty("touchCount", () => CurrentEngine.Input.TouchCount)
            .StaticProperty("backPressed", () => CurrentEngine.Input.BackPressed)));

        list.Add(LuaClass.DefineStatic("Engine.Screen", typeof(DeviceInfo), c => c
            .StaticProperty("width", () => CurrentEngine.Device.ScreenWidth)
            .StaticProperty("height", () => CurrentEngine.Device.ScreenHeight)
            .Static("SetClearColor", (int r, int g, int b) => CurrentEngine.ClearColor = new Color((byte)r, (byte)g, (byte)b))
            .Static("Quit", () => CurrentEngine.Quit())));
    }
}
