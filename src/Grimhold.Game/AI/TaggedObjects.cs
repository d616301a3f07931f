using Grimhold.Engine;

namespace Grimhold.Game.AI;

/// <summary>
/// The objects carrying a tag, looked up once per frame per tag and shared by every AI of the
/// runtime. A hundred zombies each walking the scene for their targets would cost a hundred walks
/// of every object a frame; the list is the same for all of them within the frame.
/// </summary>
public static class TaggedObjects
{
    sealed class Entry
    {
        public int Frame = -1;
        public readonly List<GameObject> Objects = new();
    }

    // handed out where there is nothing to find; nobody adds to it
    static readonly List<GameObject> None = new();

    static readonly RuntimeLocal<Dictionary<string, Entry>> cache = new();

    /// <summary>
    /// The live objects with this tag as of the first look-up this frame; objects removed since are
    /// skipped by the caller's test. The list is refilled next frame: read it, do not keep it.
    /// </summary>
    public static List<GameObject> Find(string tag)
    {
        var rt = Runtime.Current;
        if (rt == null || string.IsNullOrEmpty(tag)) return None;
        var table = cache.Value;
        if (table == null)
        {
            table = new Dictionary<string, Entry>();
            cache.Value = table;
        }
        if (!table.TryGetValue(tag, out var entry))
        {
            entry = new Entry();
            table[tag] = entry;
        }
        int frame = rt.Clock.FrameCount;
        if (entry.Frame != frame)
        {
            rt.Scene.FindByTag(tag, entry.Objects);
            entry.Frame = frame;
        }
        return entry.Objects;
    }
}
