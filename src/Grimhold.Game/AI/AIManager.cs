using Grimhold.Engine;

namespace Grimhold.Game.AI;

/// <summary>
/// A cache of the objects carrying each registered tag, refreshed every <see cref="LoopInterval"/>
/// seconds. The AI characters find their targets themselves; this serves whoever asks.
/// </summary>
public class AIManager : Behaviour
{
    public List<AITarget> TargetObject = new();
    float timeTemp;
    public float LoopInterval = 0.1f;

    public override void OnStart()
    {
        TargetObject = new List<AITarget>();
        timeTemp = Clock.Time;
    }

    /// <summary>Registers the tags not yet known.</summary>
    public void Searching(string[] tags)
    {
        if (tags == null) return;
        foreach (var tag in tags)
        {
            if (tag == null || checking(tag)) continue;
            Log.Info("Add new target");
            TargetObject.Add(new AITarget { Tag = tag });
        }
    }

    public bool checking(string tag) => TargetObject.Exists(t => t.Tag == tag);

    public List<GameObject>? GetTargets(string targettag) => TargetObject.Find(t => t.Tag == targettag)?.Targets;

    public override void OnFrame()
    {
        float now = Clock.Time;
        if (now < timeTemp + LoopInterval) return;
        Loop();
        timeTemp = now;
    }

    /// <summary>Looks up every tag again; a tag that nothing carries just now keeps the list it had.</summary>
    public void Loop()
    {
        foreach (var target in TargetObject)
        {
            var found = CurrentRuntime.Scene.FindByTag(target.Tag);
            if (found.Count > 0) target.Targets = found;
        }
    }
}
