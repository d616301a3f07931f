namespace Grimhold.Engine.Rendering;

/// <summary>A directional light (the sun): it shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;

    /// <summary>Direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => transform.Forward;

    protected internal override void SystemEnable() => RenderWorld.Of(this)?.Register(this);
    protected internal override void SystemDisable() => RenderWorld.Of(this)?.Unregister(this);
}
