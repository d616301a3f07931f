using System.Collections.Concurrent;
using System.Reflection;

namespace Grimhold.Engine;

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
public sealed class BehaviourInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourInfo> cache = new();
    readonly ConcurrentDictionary<string, bool> others = new();
    readonly Type type;

    public readonly bool Create, Enable, Disable, Start, FixedStep, Frame, LateFrame, Gui, Remove, Quit, LevelLoaded;

    BehaviourInfo(Type type)
    {
        this.type = type;
        Create = Overrides(nameof(Behaviour.OnCreate));
        Enable = Overrides(nameof(Behaviour.OnEnable));
        Disable = Overrides(nameof(Behaviour.OnDisable));
        Start = Overrides(nameof(Behaviour.OnStart));
        FixedStep = Overrides(nameof(Behaviour.OnFixedStep));
        Frame = Overrides(nameof(Behaviour.OnFrame));
        LateFrame = Overrides(nameof(Behaviour.OnLateFrame));
        Gui = Overrides(nameof(Behaviour.OnGui));
        Remove = Overrides(nameof(Behaviour.OnRemove));
        Quit = Overrides(nameof(Behaviour.OnQuit));
        LevelLoaded = Overrides(nameof(Behaviour.OnLevelLoaded));
    }

    public static BehaviourInfo Get(Type t) => cache.GetOrAdd(t, static t => new BehaviourInfo(t));

    /// <summary>True when the type (or a base below <see cref="Behaviour"/>) overrides the named virtual callback of Behaviour.</summary>
    // asked for every contact and trigger: the look-up passes its type along, so no closure is made per ask
    public bool Overrides(string callback) => others.GetOrAdd(callback, static (name, type) =>
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !m.IsVirtual) continue;
                var b = m.GetBaseDefinition();
                if (b.DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour)) return true;
            }
        }
        return false;
    }, type);
}
