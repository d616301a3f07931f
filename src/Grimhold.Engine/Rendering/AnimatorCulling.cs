namespace Grimhold.Engine.Rendering;

/// <summary>Whether an animator poses its transforms every frame, or as often as the view needs (<see cref="AnimationSystem.PoseByView"/>).</summary>
public enum AnimatorCulling
{
    /// <summary>Posed every frame wherever it stands.</summary>
    AlwaysPose,
    /// <summary>Posed every frame near the camera, less often further out, not at all out of view and away from the camera; play, transitions and events go on every frame.</summary>
    ByView,
}
