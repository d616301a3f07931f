namespace Grimhold.Engine.Gui;

/// <summary>
/// The screen-space drawing of one frame, filled during the GUI pass and kept until the next pass
/// begins, so the backend (in its Draw hook) and tests can read it. After the pass
/// <see cref="Commands"/> is in final order, back to front: first every canvas (lower sort order
/// first), then the immediate-mode GUI on top of all canvases, higher GUI depth first (lower depth
/// is drawn on top); equal keys keep the order in which they were emitted.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> items = new(256);
    int sequence;
    bool sorted = true;

    /// <summary>The frame's commands in draw order (back to front).</summary>
    public IReadOnlyList<DrawCommand> Commands
    {
        get { Sort(); return items; }
    }

    public int Count => items.Count;

    /// <summary>Frame number (the runtime's frame count) that this list was drawn in.</summary>
    public int Frame { get; internal set; } = -1;

    public void Add(DrawCommand cmd)
    {
        items.Add(cmd with { Sequence = sequence++ });
        sorted = false;
    }

    /// <summary>Adds a command clipped to <paramref name="clip"/>, dropping it when nothing of it can show (text may spill past its rectangle, so only an empty clip drops it).</summary>
    internal void AddClipped(in DrawCommand cmd, Rect clip, int depth, bool fromCanvas)
    {
        if (clip.IsEmpty) return;
        if (cmd.Kind != DrawKind.Text && !cmd.Rect.Overlaps(clip)) return;
        Add(cmd with { Clip = clip, Depth = depth, FromCanvas = fromCanvas });
    }

    public void Clear()
    {
        items.Clear();
        sequence = 0;
        sorted = true;
    }

    internal void Sort()
    {
        if (sorted) return;
        items.Sort(static (a, b) =>
        {
            if (a.FromCanvas != b.FromCanvas) return a.FromCanvas ? -1 : 1;
            int c = a.FromCanvas ? a.Depth.CompareTo(b.Depth) : b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
        sorted = true;
    }

    /// <summary>The visible texts of the text commands, in draw order.</summary>
    public List<string> Texts()
    {
        var result = new List<string>();
        foreach (var c in Commands)
            if (c.Kind == DrawKind.Text && c.Text != null) result.Add(c.Text);
        return result;
    }

    /// <summary>The first text command whose visible text equals <paramref name="text"/>, or null.</summary>
    public DrawCommand? FindText(string text)
    {
        foreach (var c in Commands)
            if (c.Kind == DrawKind.Text && c.Text == text) return c;
        return null;
    }

    /// <summary>Index in draw order of the first text command with this text, or -1.</summary>
    public int IndexOfText(string text)
    {
        var list = Commands;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Kind == DrawKind.Text && list[i].Text == text) return i;
        return -1;
    }
}
