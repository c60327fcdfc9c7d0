using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The full-screen fade behind a scene change. When its animator receives the trigger "Start" it fades
/// in over the shell's <c>transitionTime</c> of scaled game time, so it is fully dark when the scene
/// switches; a new scene starts dark and clears within <see cref="fadeOutTime"/> of real time. While
/// visible it takes every pointer, so nothing is pressed twice during a load.
/// </summary>
public sealed class TransitionOverlay : Behaviour
{
    public const string trigger = "Start";

    /// <summary>The animator the shell sets the trigger on (its <c>transition</c>).</summary>
    public Animator? animator;

    /// <summary>The shell whose transition time the fade lasts.</summary>
    public GlobalManager? shell;

    /// <summary>Fades the overlay and everything under it.</summary>
    public FadeGroup? fade;

    /// <summary>Seconds of real time the new scene takes to clear.</summary>
    public float fadeOutTime = 0.35f;

    /// <summary>Opacity now: 0 clear, 1 dark.</summary>
    public float alpha => fade?.Alpha ?? 0f;

    /// <summary>True from the trigger until the scene changes.</summary>
    public bool fadingIn { get; private set; }

    private float _elapsed;

    public override void Awake()
    {
        animator ??= SceneObject.GetComponent<Animator>();
        fade ??= SceneObject.GetComponent<FadeGroup>();
        shell ??= SceneObject.Parent?.GetComponent<GlobalManager>();
        setAlpha(1f);
    }

    public override void Update()
    {
        if (animator != null && animator.IsTriggerSet(trigger))
        {
            animator.ResetTrigger(trigger);
            fadingIn = true;
            _elapsed = 0f;
        }
        if (fadingIn)
        {
            _elapsed += Time.DeltaTime;
            float length = shell?.transitionTime ?? 1f;
            setAlpha(length <= 0f ? 1f : MathUtil.Clamp01(_elapsed / length));
        }
        else if (alpha > 0f)
        {
            setAlpha(fadeOutTime <= 0f ? 0f : MathF.Max(0f, alpha - Time.UnscaledDeltaTime / fadeOutTime));
        }
    }

    private void setAlpha(float value)
    {
        if (fade != null)
            fade.Alpha = value;
    }
}
