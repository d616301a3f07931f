using System.Numerics;

namespace Grimhold.Engine.Audio;

/// <summary>
/// One sound started in a frame, already mixed for the listener: <see cref="Volume"/> 0..1 after
/// distance falloff, <see cref="Pan"/> -1 (left) .. 1 (right). <see cref="Position"/> is null for
/// sounds not placed in the world.
/// </summary>
public readonly record struct SoundPlay(AudioClip Clip, float Volume, float Pan, Vector3? Position, int Frame);
