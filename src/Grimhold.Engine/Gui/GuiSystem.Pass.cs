namespace Grimhold.Engine.Gui;

public sealed partial class GuiSystem
{
    int passFrame = -1;

    /// <summary>True between the start and the end of this frame's GUI pass.</summary>
    public bool InPass { get; private set; }

    internal void BeginPass()
    {
        int frame = Runtime.Clock.FrameCount;
        if (passFrame == frame && InPass) return;
        passFrame = frame;
        InPass = true;
        DrawList.Clear();
        DrawList.Frame = frame;
    }

    internal void EndPass()
    {
        if (!InPass) return;
        InPass = false;
        DrawList.Sort();
    }
}
