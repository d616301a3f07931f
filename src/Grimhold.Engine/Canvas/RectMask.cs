namespace Grimhold.Engine.UI;

/// <summary>Clips what is drawn under this element to its rectangle; the hidden parts do not take the pointer.</summary>
public sealed class RectMask : Behaviour
{
}
