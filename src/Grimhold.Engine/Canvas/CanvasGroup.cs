namespace Grimhold.Engine.UI;

/// <summary>Fades an element and everything under it, and can let the pointer pass through or switch controls off.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    /// <summary>False: the elements under it never take the pointer (what lies beneath them does).</summary>
    public bool BlocksRaycasts = true;
    /// <summary>False: buttons and input fields under it do not react.</summary>
    public bool Interactable = true;
}
