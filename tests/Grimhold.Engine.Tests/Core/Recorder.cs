/*
 * Gives the core tests a behaviour that records its callbacks as "label.event" and helpers that
 * make a seeded runtime and put objects into it. Tests hand one list to several recorders, so the
 * order between objects can be compared as well as the order within one.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

/// <summary>Writes every callback it gets into a shared journal, tagged with its name.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list; assign the shared one before the object enters a scene, or the
    /// first callbacks are lost to the test.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";

    void Note(string what) => Journal.Add($"{Label}.{what}");

    public override void OnCreate() => Note("create");
    public override void OnEnable() => Note("enable");
    public override void OnDisable() => Note("disable");
    public override void OnStart() => Note("start");
    public override void OnFixedStep() => Note("fixed");
    public override void OnFrame() => Note("frame");
    public override void OnLateFrame() => Note("late");
    public override void OnGui() => Note("gui");
    /// <summary>
    /// Asks at the moment of removal, so the journal tells a level change from an ordinary destroy.
    /// </summary>
    public override void OnRemove() => Note(Level.IsLoading ? "remove(loading)" : "remove");
    public override void OnQuit() => Note("quit");
    public override void OnLevelLoaded(string level) => Note("loaded:" + level);
}

static class TestRuntime
{
    /// <summary>
    /// The fixed default seed makes random draws the same from run to run.
    /// </summary>
    public static Runtime New(int seed = 1) => new(new RuntimeOptions { Seed = seed });

    public static GameObject Spawn(this Runtime rt, string name, params Behaviour[] behaviours)
    {
        using var _ = rt.Enter();
        var go = new GameObject(name);
        foreach (var b in behaviours) go.AddComponent(b);
        // Added last, with the behaviours already attached, so their create callbacks run from
        // here in the order given.
        rt.Scene.Add(go);
        return go;
    }
}
