using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;

namespace Grimhold.Content.Characters;

/// <summary>
/// One character template: its name, the body it is built on, the body it leaves, its kind and its
/// tunables. Speeds are factors of <see cref="TopSpeed"/>: a character walks at
/// <see cref="WalkSpeed"/> × <see cref="TopSpeed"/> metres a second and runs at <see cref="RunSpeed"/> × it.
/// </summary>
public sealed record CharacterRow(string Name, Func<GameObject> Body, string DeadBody, CharacterKind Kind)
{
    public int Health { get; init; } = 100;
    public float WalkSpeed { get; init; } = 0.7f;
    public float RunSpeed { get; init; } = 1f;
    /// <summary>The motor's forward speed; sideways and backwards are a little slower.</summary>
    public float TopSpeed { get; init; } = 5f;
    public float TurnSpeed { get; init; } = 5f;
    /// <summary>The bare attack: its damage, its reach (ray length or bite radius) and where it starts above the feet.</summary>
    public int Damage { get; init; } = 2;
    public float Reach { get; init; } = 1f;
    public Vector3 AttackFrom { get; init; } = new(0f, 1f, 0f);
    /// <summary>How close the AI comes before it attacks.</summary>
    public float AttackDistance { get; init; } = 1f;
    /// <summary>The movement capsule.</summary>
    public float Height { get; init; } = 1.8f;
    public float Radius { get; init; } = 0.32f;
    public Func<IReadOnlyList<AudioClip>> IdleSounds { get; init; } = () => Array.Empty<AudioClip>();
    public Func<IReadOnlyList<AudioClip>> PainSounds { get; init; } = () => Array.Empty<AudioClip>();
    /// <summary>How it hunts, for an AI character; none for a player's.</summary>
    public AIRow? Brain { get; init; }
}
