namespace Grimhold.Engine.Rendering;

/// <summary>What a clip does at its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Stop at the end (a legacy state switches off).</summary>
    Once,
    /// <summary>Hold the last pose.</summary>
    ClampForever,
}
