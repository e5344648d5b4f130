using Qel.Engine;

namespace qel;

/// <summary>
/// Plays the clips of a clip animation by hand for decorative objects that are many and cheap: one clip at a time
/// in random order, posed at most <see cref="sampleRate_"/> times a second and only while one of its renderers is
/// visible to some camera. Between samples the animation does no work of its own (its state is never left
/// enabled). Time runs on while hidden, so a clip that comes into view shows the pose of its current time.
/// </summary>
public sealed class AnimationHelper : Component
{
    public ClipAnimation? animation_;
    public float length_;
    public int sampleRate_ = 15;
    public float time_;
    public int currentFrame_;
    public float frameDelay_;
    public ClipState? animationState_;

    /// <summary>Every clip the animation had at <see cref="Init"/>; the helper adds them back one at a time.</summary>
    public List<AnimationClip> clips_ = new();

    public Renderer[] renderers_ = [];

    /// <summary>One switch for every helper: while false none advances or samples.</summary>
    public static bool AllowSampling = true;

    /// <summary>Where the random clip order and starting times come from (tests seed it).</summary>
    internal static Random Rng = new();

    /// <summary>
    /// Takes the animation's clips over (the animation is stopped and keeps at most the one clip the helper puts
    /// in), picks the first clip and poses it. An animation without clips destroys this helper and stays as it was.
    /// A sample rate below 1 counts as 1.
    /// </summary>
    public void Init(ClipAnimation anim, Renderer[]? renderers, int sampleRate, bool randomize = true)
    {
        ArgumentNullException.ThrowIfNull(anim);
        clips_ = anim.States.Select(s => s.Clip).ToList();
        if (clips_.Count == 0)
        {
            Destroy();
            return;
        }
        sampleRate_ = Math.Max(1, sampleRate);
        frameDelay_ = 1f / sampleRate_;
        renderers_ = renderers ?? [];
        animation_ = anim;
        anim.Stop();
        foreach (var clip in clips_) anim.RemoveClip(clip);
        anim.DefaultClip = null;
        PickNext(randomize);
        SampleAt(time_);
    }

    /// <summary>Puts a clip drawn at random (maybe the same again) into the animation as its only clip.</summary>
    void PickNext(bool randomize)
    {
        var anim = animation_!;
        if (anim.DefaultClip is { } old) anim.RemoveClip(old);
        var clip = clips_[Rng.Next(clips_.Count)];
        var state = anim.AddClip(clip, clip.Name);
        anim.DefaultClip = clip;
        anim.PlayAutomatically = false;
        state.Weight = 1;
        length_ = state.Length;
        if (randomize) time_ = (float)Rng.NextDouble() * length_;
        animationState_ = state;
        // Left disabled: the animation would otherwise play it by itself until the next sample.
        state.Enabled = false;
    }

    void SampleAt(float time)
    {
        if (animationState_ is not { } s || !Alive(animation_)) return;
        s.Enabled = true;
        s.Time = time;
        animation_!.Sample();
        s.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!AllowSampling || !Alive(animation_) || renderers_.Length == 0) return;
        bool visible = false;
        foreach (var r in renderers_)
            if (Alive(r) && r.IsVisible) { visible = true; break; }
        time_ += (float)Time.DeltaTime;
        if (time_ > length_)
        {
            time_ = 0;
            PickNext(randomize: false);
            return;
        }
        int frame = (int)MathF.Floor(time_ / frameDelay_);
        if (visible && frame != currentFrame_)
        {
            currentFrame_ = frame;
            SampleAt(time_);
        }
    }

    static bool Alive(EngineObject? o) => o is not null && EngineObject.IsAlive(o);
}
