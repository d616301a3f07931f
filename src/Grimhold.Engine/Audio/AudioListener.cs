namespace Grimhold.Engine.Audio;

/// <summary>The ears: placed sounds are heard from this object's position and facing. The last one enabled wins.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void SystemEnable() => AudioSystem.Of(this)?.AddListener(this);
    protected internal override void SystemDisable() => AudioSystem.Of(this)?.RemoveListener(this);
}
