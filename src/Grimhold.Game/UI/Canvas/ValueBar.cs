using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.UI.Canvas;

/// <summary>A canvas bar: the fill's width is the background's width scaled by value over maximum, with the value as text.</summary>
public class ValueBar : Behaviour
{
    public RectTransform? Bar;
    public RectTransform? BarBG;
    public float Value = 50f;
    public float ValueMax = 100f;
    public TextLabel? ValueText;
    public string CustomText = "";

    public override void OnFrame() => Refresh();

    /// <summary>Sets the fill and the text from <see cref="Value"/> and <see cref="ValueMax"/>.</summary>
    public void Refresh()
    {
        if (Bar != null && BarBG != null)
        {
            // no maximum, or a value below nothing, is an empty bar; above the maximum it overflows as the value says
            float width = ValueMax > 0f && float.IsFinite(Value) ? MathF.Max(0f, BarBG.Width / ValueMax * Value) : 0f;
            Bar.Width = width;
        }
        if (ValueText != null)
            ValueText.Text = CustomText.Length > 0 ? CustomText : Value.ToString(CultureInfo.InvariantCulture);
    }
}
