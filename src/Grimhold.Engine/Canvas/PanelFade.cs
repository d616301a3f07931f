using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.UI;

/// <summary>
/// Shows a panel's animator on its canvas group: fading in while "Opening", fully shown while
/// "Opened", fading out through the blend into "Closing" and hidden there. Add it beside an
/// <see cref="Animator"/> that plays <see cref="AnimationController.Panel"/>.
/// </summary>
public sealed class PanelFade : Behaviour
{
    // applied by the canvas system after the animation step, so the fade is never a frame late
    protected internal override void SystemEnable()
    {
        CanvasSystem.For(this)?.Track(this);
        Apply();
    }

    protected internal override void SystemDisable() => CanvasSystem.For(this)?.Untrack(this);

    internal void Apply()
    {
        var animator = GetComponent<Animator>();
        var group = GetComponent<CanvasGroup>();
        if (animator == null || group == null || !animator.IsActiveAndEnabled) return;
        var now = animator.GetCurrentStateInfo();
        float alpha = Shown(now);
        if (animator.IsInTransition(0))
        {
            var to = animator.GetNextStateInfo();
            alpha += (Shown(to) - alpha) * animator.TransitionProgress;
        }
        group.Alpha = alpha;
    }

    static float Shown(AnimationStateInfo s) => s.Name switch
    {
        "Opening" => Math.Clamp(s.NormalizedTime, 0, 1),
        "Closing" => 0,
        _ => 1,
    };
}
