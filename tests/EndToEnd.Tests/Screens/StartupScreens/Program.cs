using System.Diagnostics;
using System.Text;
using qel;
using Qel.Engine;

namespace Qel.EndToEnd.StartupScreens;

/// <summary>
/// Opens a 405 × 720 window (a 9:16 phone screen at 0.375 scale) on a fixed clock, boots the host on a package
/// holding the built-in screen files, and writes a screenshot of each start-up screen into the folder given as the
/// first argument: the loading window at progress 0, 0.5 and 1, every dialog with one and with two buttons, the
/// splash, the opening video playing and a themed 3D page behind the window. It prints one line per screenshot.
/// </summary>
public static class Program
{
    public const int Width = 405, Height = 720;

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: qel-startup-screens <output folder>"); return 2; }
        var outDir = args[0];
        var package = Path.Combine(outDir, "package");
        var data = Path.Combine(outDir, "data");
        Directory.CreateDirectory(data);
        QELDef.Init(HostPaths.Explicit(package, data));
        CopyBuiltIns(package);
        new ScriptStoreWriter(package).Write("src/main.lua", Encoding.UTF8.GetBytes("-- the screens are driven from the host side\n"));
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = data,
            PackageDirectory = package,
            Clock = new FixedClock(),
            Renderer = RaylibBackend.Open(Width, Height, "start-up screens"),
            TargetFrameRate = 30,
        });
        engine.ClearColor = new Color(30, 30, 30);
        Prefs.UseEngineSettings(engine.Settings);
        // The loading window first; the opening video is shot on its own at the end.
        Prefs.SetInt("Talvik.IsOpeningVideoPlayed", 1);
        new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();
        engine.RunFrames(5);

        var w = LoadingWindow.get();
        w.SetVersionLabel("Version 1.0.0");
        w.SetMessageLabel("Checking the game resources");
        foreach (var (name, p) in new[] { ("loading_0", 0f), ("loading_50", 0.5f), ("loading_100", 1f) })
        {
            w.SetProgress(p, false);
            w.SetProgressLabel($"{(int)(p * 100)}%");
            engine.RunFrames(3);
            Shot(engine, outDir, name);
        }

        Dialog(engine, outDir, "alert", two => LoadingAlertWindow.get().Show(two ? 1 : 0, "Network error",
            "The connection to the server was lost. Try again?", "Retry", "Quit", two, null, null), LoadingAlertWindow.Release);
        Dialog(engine, outDir, "banned", two => AccountBannedWindow.get().Show(two ? 1 : 0, "Account suspended",
            "This account cannot log in at the moment.", "Contact support if you think this is a mistake.",
            """{"player_name":"Player","player_name_v":"Aldric","kingdom_id":"Kingdom","kingdom_id_v":"#217","player_level":"Level","player_level_v":"38","ban_reason":"Reason","ban_reason_v":"Unfair play","ban_until_time":1,"ban_time":90061,"ban_until":"Lifted in {1}"}""",
            "OK", "Support", null), AccountBannedWindow.Release);
        Dialog(engine, outDir, "repair_res", two => AutoRepairResWindow.get().Show(two ? 1 : 0, "Repair resources",
            "Broken files were found. Repair them for:", "Name: Aldric", "Castle: 12", "ID: 4410027", "Level: 38", "Kingdom: #217",
            "Repairing downloads the damaged files again.", "The game restarts afterwards.", "Repair", "Later", null), AutoRepairResWindow.Release);
        // A server that takes connections and never answers: the diagnosis stays busy while the shots are taken.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<System.Net.Sockets.TcpClient>();
        _ = Task.Run(async () => { while (true) held.Add(await silent.AcceptTcpClientAsync()); });
        var urls = $"{{\"inGame\":false,\"urls\":[\"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/\"]}}";
        Dialog(engine, outDir, "diagnose", two => AutoRepairWindow.get().Check("AUTO-DIAGNOSE", "Diagnosing, please wait with patience.",
            urls, false, two, "OK", null, null), AutoRepairWindow.Release);
        Dialog(engine, outDir, "announce", _ => UpdateAnnounceWindow.get().Show("A new version is here",
            "", "New heroes, a winter festival and many fixes.\nUpdate now to play with your friends.", "Update", null), UpdateAnnounceWindow.Release);

        LoadingWindow.Hide();
        bool splashDone = false;
        QELSplash.get().StartSplash(() => splashDone = true);
        engine.RunFrames(30);
        Shot(engine, outDir, "splash");
        QELSplash.Release();

        var video = VideoWindow.Get();
        bool videoDone = false;
        video.PlayVideo(() => videoDone = true);
        var sw = Stopwatch.StartNew();
        // The decoder is a child process: frames come at a real frame's pace while it probes (a game gives it 300
        // frames, ten seconds, there) and a little faster while it plays, so the picture due is the one decoded.
        while (video.video is { } v && v.Frame < 45 && !videoDone && sw.Elapsed.TotalSeconds < 30)
        {
            engine.RunFrames(1);
            Thread.Sleep(v.IsPreparing ? 33 : 8);
        }
        if (video.video is not { Frame: >= 45 })
        {
            Console.Error.WriteLine($"the opening video did not play (done: {videoDone})");
            return 1;
        }
        Shot(engine, outDir, "video");

        // A themed 3D page behind the window: its backdrop, a model seen by the page camera, the window in front.
        engine.RunFrames(120);
        LoadingWindow.Release();
        Directory.CreateDirectory(Path.Combine(package, "Resources", "Models"));
        File.WriteAllBytes(Path.Combine(package, "Resources", "Models", "cube.glb"), GlbBuilder.Cube(1, new Color(80, 200, 120)));
        var page = """
            {"name": "castle", "components": [{"type": "Panel"}], "children": [
              {"name": "bg", "components": [{"type": "ImageWidget", "fields": {"Width": 1080, "Height": 1920, "Color": "#803040"}}]},
              {"name": "model", "position": [0, 200, 0], "rotation": [30, 40, 0], "scale": [300, 300, 300],
               "components": [{"type": "MeshRenderer", "fields": {"ModelPath": "Models/cube"}}]}]}
            """;
        var bundle = QELDef.AppResPathNoFileProtocol + "loading3d/civilization_3.bytes";
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllBytes(bundle, new BundleWriter().Add("civilization_loading_3", AssetKind.Template, TemplateAsset.Encode(page, Array.Empty<AssetReference>())).ToArray());
        EngineConfig.Instance.InitConfig("""{"custom_loading": {"civilization_ab": "loading3d/civilization_{0}.bytes"}}""");
        CustomConf.get().civilizationID = 3;
        var themed = LoadingWindow.get();
        themed.SetMessageLabel("Entering the castle");
        engine.RunFrames(3);
        Shot(engine, outDir, "page3d");
        Console.WriteLine($"video frame {video.video!.Frame}; splash done {splashDone}; page {themed.loading3D?.SceneObject.Name}");
        silent.Stop();
        return 0;
    }

    static void Dialog(GameEngine engine, string outDir, string name, Action<bool> show, Action release)
    {
        foreach (var two in new[] { false, true })
        {
            show(two);
            engine.RunFrames(3);
            Shot(engine, outDir, $"{name}_{(two ? 2 : 1)}");
            release();
            engine.RunFrames(1);
        }
    }

    static void Shot(GameEngine engine, string outDir, string name)
    {
        engine.Renderer.RequestScreenshot(Path.Combine(outDir, name + ".png"));
        engine.RunFrames(1);
        Console.WriteLine("shot " + name);
    }

    static void CopyBuiltIns(string package)
    {
        var from = BuiltInScreens.Folder ?? throw new InvalidOperationException("the host's builtin folder is missing");
        Copy(Path.Combine(from, "Resources"), Path.Combine(package, "Resources"));
        Copy(Path.Combine(from, "videos"), Path.Combine(package, "Bundles", QELDef.GetBuildPlatformName(), "videos"));
    }

    static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }
}
