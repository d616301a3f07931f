using Grimhold.Engine;

namespace Grimhold.Game.Core;

/// <summary>One entry of the <see cref="Grimhold"/> registry: the type it holds and the fill that stores the level's component of that type.</summary>
internal readonly record struct RegistryRow(Type Type, Action Fill)
{
    public static RegistryRow Of<T>() where T : Behaviour => new(typeof(T), () => RegistrySlot<T>.Set(FindActive<T>()));

    /// <summary>The loaded levels' first enabled, live component of the type, or none.</summary>
    static T? FindActive<T>() where T : Behaviour
    {
        foreach (var c in SceneObject.FindAll<T>())
            if (c.Enabled && !c.IsDestroyed) return c;
        return null;
    }
}

/// <summary>The registry's value for one type, kept per runtime, so a host and its clients stepped in one process see their own.</summary>
internal static class RegistrySlot<T> where T : Component
{
    static readonly RuntimeLocal<T> value = new();

    // A manager removed with its level reads as none until the next fill replaces it.
    public static T? Get() => value.Value is { IsDestroyed: false } c ? c : null;

    public static void Set(T? c) => value.Value = c;
}
