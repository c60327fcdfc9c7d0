using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The level-unlocked banner: when its animator receives the trigger "Unlock" it slides in from the top,
/// stays for <see cref="holdTime"/> and slides out again. It runs in real time, because the level list it
/// announces is shown with the game paused.
/// </summary>
public sealed class UnlockBanner : Behaviour
{
    public const string trigger = "Unlock";

    public Animator? animator;

    public FadeGroup? fade;

    /// <summary>Vertical position of the banner when shown; it starts <see cref="slide"/> higher.</summary>
    public float shownY = 24f;

    public float slide = 80f;

    public float inTime = 0.35f, holdTime = 3f, outTime = 0.5f;

    /// <summary>Seconds since the trigger, −1 while the banner rests hidden.</summary>
    public float elapsed { get; private set; } = -1f;

    private RectTransform? _rect;

    public override void Awake()
    {
        animator ??= SceneObject.GetComponent<Animator>();
        fade ??= SceneObject.GetComponent<FadeGroup>();
        _rect = SceneObject.GetComponent<RectTransform>();
        place(0f);
    }

    public override void Update()
    {
        if (animator != null && animator.IsTriggerSet(trigger))
        {
            animator.ResetTrigger(trigger);
            elapsed = 0f;
        }
        if (elapsed < 0f)
            return;
        elapsed += Time.UnscaledDeltaTime;
        float shown;
        if (elapsed < inTime)
            shown = elapsed / inTime;
        else if (elapsed < inTime + holdTime)
            shown = 1f;
        else
            shown = 1f - (elapsed - inTime - holdTime) / outTime;
        if (shown <= 0f && elapsed > inTime)
        {
            shown = 0f;
            elapsed = -1f;
        }
        place(MathUtil.Clamp01(shown));
    }

    private void place(float shown)
    {
        if (fade != null)
            fade.Alpha = shown;
        if (_rect != null)
        {
            float eased = 1f - (1f - shown) * (1f - shown);
            _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, shownY - slide * (1f - eased));
        }
    }
}
