using Qel.Engine;

namespace qel;

/// <summary>A component whose only behaviour: at creation it marks its scene object as surviving scene changes.</summary>
public class DontDestroyOnLoad : Component
{
    protected override void OnCreated() => SceneObject.MarkSurviveSceneChange();
}
