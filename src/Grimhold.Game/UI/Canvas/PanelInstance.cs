using System.Collections;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// One page of a <see cref="PanelsManager"/>, named by its object. A canvas panel is open while its
/// object is active; a page standing for a screen drawn another way overrides <see cref="Shown"/>.
/// A page with an animator (flag "Open", a state "Closing") plays its closing before it goes; one
/// without goes at once.
/// </summary>
public class PanelInstance : Behaviour
{
    public const string OpenFlag = "Open", ClosingState = "Closing";

    /// <summary>The page that was current when this one was opened.</summary>
    public PanelInstance? PanelBefore;

    [NotCopied] Routine? closing;

    /// <summary>Whether the page is showing (a closing page still shows until its animation ends).</summary>
    public virtual bool Shown
    {
        get => gameObject.ActiveSelf;
        set => gameObject.SetActive(value);
    }

    /// <summary>The animator that plays the page's opening and closing: by default the one on the page's object.</summary>
    public virtual Animator? PanelAnimator => GetComponent<Animator>();

    /// <summary>The page is playing its closing and goes when it ends.</summary>
    public bool Closing => closing is { IsDone: false };

    static bool Playing(Animator? a) => a != null && !a.IsDestroyed && a.IsActiveAndEnabled;

    /// <summary>Sets the animator's "Open" flag, when the animator plays.</summary>
    public void SetOpenFlag(bool open)
    {
        if (PanelAnimator is { } a && Playing(a)) a.SetBool(OpenFlag, open);
    }

    /// <summary>Shows the page; a closing it was playing turns back into opening.</summary>
    public void Open()
    {
        closing?.Stop();
        closing = null;
        SetOpenFlag(true);
        Shown = true;
    }

    /// <summary>Lets the animator play the closing and hides the page at its end, or at once without one.</summary>
    public void Close()
    {
        SetOpenFlag(false);
        if (Closing) return;
        if (!Playing(PanelAnimator) || !IsActiveAndEnabled)
        {
            Shown = false;
            return;
        }
        closing = StartRoutine(DisableWhenClosed());
    }

    /// <summary>Hides the page now, closing animation or not.</summary>
    public void Hide()
    {
        closing?.Stop();
        closing = null;
        Shown = false;
    }

    IEnumerator DisableWhenClosed()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var a = PanelAnimator;
            // an animator switched off on the way cannot finish the closing: the page goes now
            if (!Playing(a))
            {
                Shown = false;
                break;
            }
            if (!a!.IsInTransition(0) && a.GetCurrentStateInfo(0).IsName(ClosingState))
            {
                Shown = false;
                break;
            }
        }
        closing = null;
    }
}
