using Qel.Engine;
using Qel.Engine.UI;

/// <summary>
/// A light flash sweeping across an image widget: every <see cref="Interval"/> + 0.5 seconds the material's
/// "_Offset" runs from 0 to 1 over half a second. The object is switched off and on while sweeping so the widget
/// is drawn again with the new offset.
/// </summary>
public sealed class TimeInterval : Component
{
    public const string FlashMaterialPath = "Effects/LightFlash/flow_light_mtrl";
    public const string OffsetProperty = "_Offset";

    /// <summary>Seconds into the current cycle.</summary>
    public float offset;

    /// <summary>Rest between two sweeps, in seconds.</summary>
    public float Interval = 1f;

    public Material? material;

    bool _toggling;

    public void Reset() => offset = 0;

    protected override void OnStart()
    {
        if (material is not null) return;
        material = qel.SceneService<qel.ResourceLoader>.Find()?.Load(FlashMaterialPath, typeof(Material), SceneObject) as Material
                   ?? new Material("flow_light_mtrl", "Qel/FlowLight");
    }

    protected override void OnFrame()
    {
        if (_toggling) return;
        offset += (float)Time.DeltaTime;
        if (offset >= 0 && offset <= 0.5f)
        {
            if (material is not null) material.Floats[OffsetProperty] = offset * 2;
            // Toggling runs our own disable/enable; the flag keeps those from counting as frames.
            _toggling = true;
            try
            {
                SceneObject.SetActive(false);
                SceneObject.SetActive(true);
            }
            finally { _toggling = false; }
        }
        else if (offset > Interval + 0.5f) offset = 0;
    }
}
