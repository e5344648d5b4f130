using Qel.Engine;
using Qel.Engine.Tweening;
using Qel.Engine.UI;

/// <summary>
/// Colours a target widget by state (normal, hover, pressed, disabled) with a colour tween, and knows the two
/// button colour schemes ("button_noise" and "button_border" objects) by colour kind: green 0, orange 1, red 2,
/// grey 3, blue 4, yellow 5.
/// </summary>
public class QELSpriteColor : Component
{
    public SceneObject? tweenTarget;
    public Color hover = new(225, 200, 150, 255);
    public Color pressed = new(183, 163, 123, 255);
    public Color disabledColor = new(128, 128, 128, 255);
    public float duration = 0.2f;

    public Color mStartingColor;
    public Color mDefaultColor;
    public bool mInitDone;
    public Widget? mWidget;

    /// <summary>What takes the colour when the target has no widget: a renderer's material colour, say.</summary>
    public IColorTarget? mColorTarget;
    private Tween? _colorTween;
    public ButtonState mState = ButtonState.Normal;

    private static Color C(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    private static readonly Color Half = C(255, 255, 255, 128), Clear = C(255, 255, 255, 0), Grey = C(162, 162, 162);

    /// <summary>Rows: colour kinds; columns: normal, hover, pressed, disabled.</summary>
    public static readonly Color[,] NOISE_COLORS =
    {
        { Half, Half, Half, Clear }, { Half, Half, Half, Clear }, { Half, Half, Half, Clear },
        { Clear, Clear, Clear, Clear }, { Clear, Clear, Clear, Clear }, { Clear, Clear, Clear, Clear },
    };

    public static readonly Color[,] BORDER_COLORS =
    {
        { C(153, 204, 131), C(204, 230, 193), C(204, 230, 193), Grey },
        { C(255, 210, 122), C(255, 228, 182), C(255, 228, 182), Grey },
        { C(255, 133, 133), C(255, 195, 195), C(255, 195, 195), Grey },
        { Grey, Grey, Grey, Grey },
        { C(0, 151, 211), C(128, 150, 220), C(128, 150, 220), Grey },
        { C(205, 160, 130), C(205, 160, 130), C(205, 160, 130), Grey },
    };

    public ButtonState state
    {
        get => mState;
        set => SetState(value, false);
    }

    public Color defaultColor
    {
        get
        {
            if (!mInitDone) OnInit();
            return mDefaultColor;
        }
        set
        {
            if (!mInitDone) OnInit();
            mDefaultColor = value;
            // Re-apply the current state; a disabled one keeps its colour.
            var s = mState;
            mState = ButtonState.Disabled;
            SetState(s, false);
        }
    }

    public virtual bool isEnabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    public void ResetDefaultColor() => defaultColor = mStartingColor;

    public void CacheDefaultColor()
    {
        if (!mInitDone) OnInit();
    }

    protected override void OnStart()
    {
        if (!mInitDone) OnInit();
        if (!isEnabled) SetState(ButtonState.Disabled, true);
    }

    protected virtual void OnInit()
    {
        mInitDone = true;
        if (tweenTarget is null) return;
        mWidget = tweenTarget.GetComponent<Widget>();
        // A renderer's colour before a light's, then anything else that takes a colour.
        mColorTarget = mWidget is null
            ? (IColorTarget?)tweenTarget.GetComponent<Renderer>() ?? tweenTarget.GetComponent<Light>() ?? tweenTarget.GetComponent<IColorTarget>()
            : null;
        if (mWidget is not null) mDefaultColor = mWidget.Color;
        else if (mColorTarget is not null) mDefaultColor = mColorTarget.AnimatedColor;
        else
        {
            // Nothing to colour on the target: the component stays uninitialised and does nothing.
            tweenTarget = null;
            mInitDone = false;
        }
        mStartingColor = mDefaultColor;
    }

    public virtual void SetState(ButtonState state, bool instant)
    {
        if (!mInitDone) OnInit();
        if (mState == state) return;
        mState = state;
        UpdateColor(instant);
    }

    public void UpdateColor(bool instant)
    {
        if (tweenTarget is null) return;
        var to = mState switch
        {
            ButtonState.Disabled => disabledColor,
            ButtonState.Pressed => pressed,
            ButtonState.Hover => hover,
            _ => mDefaultColor,
        };
        if (mWidget is not null || mColorTarget is null)
        {
            var tween = ColorTween.Begin(tweenTarget, duration, to);
            if (instant) tween.Finish();
            return;
        }
        _colorTween?.Kill();
        _colorTween = null;
        var target = mColorTarget;
        if (instant || duration <= 0)
        {
            target.AnimatedColor = to;
            return;
        }
        var from = target.AnimatedColor;
        _colorTween = TweenExtensions.Float(0, 1, duration, f => target.AnimatedColor = ColorTween.Lerp(from, to, f)).SetEase(Ease.Linear);
    }

    public void SetColors(int kind)
    {
        if (!mInitDone) OnInit();
        var table = SceneObject.Name switch
        {
            "button_noise" => NOISE_COLORS,
            "button_border" => BORDER_COLORS,
            _ => null,
        };
        if (table is null) return;
        int row = kind is < 0 or > 5 ? 0 : kind;
        mStartingColor = mDefaultColor = table[row, 0];
        hover = table[row, 1];
        pressed = table[row, 2];
        disabledColor = table[row, 3];
        UpdateColor(true);
    }

    /// <summary>Switches every colour component below <paramref name="root"/> (itself included) to a colour kind.</summary>
    public static void SetColorsBelow(SceneObject root, int kind)
    {
        foreach (var c in root.GetComponentsInChildren<QELSpriteColor>()) c.SetColors(kind);
    }
}
