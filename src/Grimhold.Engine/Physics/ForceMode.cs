namespace Grimhold.Engine;

/// <summary>How a force given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons over one fixed step (uses mass).</summary>
    Force,
    /// <summary>Metres per second squared over one fixed step (ignores mass).</summary>
    Acceleration,
    /// <summary>Newton-seconds at once (uses mass).</summary>
    Impulse,
    /// <summary>Metres per second at once (ignores mass).</summary>
    VelocityChange,
}
