namespace Qel.Engine.Tests;

/// <summary>A component that writes every call it receives into a shared journal as "name:Step".</summary>
public class Recorder : Component
{
    /// <summary>Journal handed to the next recorders created on this thread (OnCreated runs inside AddComponent).</summary>
    [ThreadStatic] public static List<string>? NextJournal;

    public List<string> Journal { get; set; } = NextJournal ?? new();
    public string Label { get; set; } = "";
    private string Id => Label.Length > 0 ? Label : SceneObject.Name;

    protected override void OnCreated() => Journal.Add($"{Id}:Created");
    protected override void OnEnabled() => Journal.Add($"{Id}:Enabled");
    protected override void OnStart() => Journal.Add($"{Id}:Start");
    protected override void OnFixedStep() => Journal.Add($"{Id}:Fixed");
    protected override void OnFrame() => Journal.Add($"{Id}:Frame");
    protected override void OnLateFrame() => Journal.Add($"{Id}:Late");
    protected override void OnEndOfFrame() => Journal.Add($"{Id}:End");
    protected override void OnDisabled() => Journal.Add($"{Id}:Disabled");
    protected override void OnDestroyed() => Journal.Add($"{Id}:Destroyed");
    protected override void OnFocusChanged(bool focused) => Journal.Add($"{Id}:Focus {focused}");
    protected override void OnPauseChanged(bool paused) => Journal.Add($"{Id}:Pause {paused}");
    protected override void OnQuit() => Journal.Add($"{Id}:Quit");
}

/// <summary>Records only creation and destruction (no per-frame steps), to read destruction order plainly.</summary>
public sealed class DestroyProbe : Component
{
    public List<string> Journal { get; set; } = new();
    protected override void OnDisabled() => Journal.Add($"{SceneObject.Name}:Disabled");
    protected override void OnDestroyed() => Journal.Add($"{SceneObject.Name}:Destroyed");
}
