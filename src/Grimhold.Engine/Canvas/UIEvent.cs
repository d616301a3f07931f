/*
 * Adapts the valued event to one without a value: Invoke passes true, and the wrapper around each
 * plain listener discards it.
 */
namespace Grimhold.Engine.UI;

/// <summary>An event without a value (button clicks).</summary>
public sealed class UIEvent : UIEvent<bool>
{
    public void AddListener(Action listener) => AddListener(_ => listener());
    public void Invoke() => Invoke(true);

    internal new UIEvent CopyFor(Component source, Component copy)
    {
        var e = new UIEvent();
        CopyInto(e, source, copy);
        return e;
    }
}
