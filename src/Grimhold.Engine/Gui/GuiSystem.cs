using Grimhold.Engine.Input;

namespace Grimhold.Engine.Gui;

/// <summary>
/// The runtime's screen-space UI state: the frame's <see cref="DrawList"/>, the text metrics, and
/// the immediate-mode GUI's working state (current skin, depth, tint, group stack, the pressed and
/// focused controls). The pass opens in the BeforeGui hook (the list is cleared, canvases emit
/// theirs), behaviours draw in their GUI callbacks, and the AfterGui hook puts the list in its
/// final order. The backend draws <see cref="DrawList"/> in its Draw hook.
/// </summary>
public sealed partial class GuiSystem : RuntimeModule
{
    static readonly RuntimeLocal<GuiSystem> current = new();

    public override int Order => -500;

    /// <summary>What the last (or current) GUI pass drew.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Text metrics for layout; the backend replaces the headless default with its font's.</summary>
    public ITextMeasurer Measurer { get; set; } = HeadlessTextMeasurer.Instance;

    internal InputSystem Input { get; private set; } = null!;

    /// <summary>The GUI state of the current runtime (created on first use), or null with no runtime.</summary>
    public static GuiSystem? Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            var m = current.Value;
            if (m == null || m.Runtime != rt) current.Value = m = rt.GetModule<GuiSystem>();
            return m;
        }
    }

    protected internal override void OnAttached() => Input = Runtime.GetModule<InputSystem>();

    protected internal override void BeforeGui() => BeginPass();

    protected internal override void AfterGui() => EndPass();
}
