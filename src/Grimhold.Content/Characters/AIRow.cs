namespace Grimhold.Content.Characters;

/// <summary>
/// How an AI character hunts: the tunables of its <c>AICharacterController</c>. A character row with
/// one is an AI: its capsule carries <see cref="CharacterTemplates.EnemyTag"/>, so other AI do not
/// take it for a player.
/// </summary>
public sealed record AIRow
{
    /// <summary>How far it notices a player and keeps chasing one.</summary>
    public float Sight { get; init; } = 20f;
    /// <summary>How quickly it turns to face its goal (about 1/this seconds for a turn).</summary>
    public float TurnSpeed { get; init; } = 10f;
    /// <summary>Least time between two attacks.</summary>
    public float AttackDelay { get; init; } = 0.5f;
    /// <summary>Attacks in range whatever its mood.</summary>
    public bool Brutal { get; init; }
    /// <summary>Half-size of the square it wanders round its spawn point.</summary>
    public float PatrolRange { get; init; } = 10f;
    /// <summary>Time without anything to chase after which it dies.</summary>
    public float LifeTime { get; init; } = 30f;
    /// <summary>Longest pause between two idle sounds.</summary>
    public float IdleSoundDelay { get; init; } = 10f;
}
