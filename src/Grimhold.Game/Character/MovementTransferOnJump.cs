namespace Grimhold.Game.Character;

/// <summary>How a moving platform's velocity carries over when a character leaves it.</summary>
public enum MovementTransferOnJump
{
    /// <summary>The platform's velocity is dropped.</summary>
    None = 0,
    /// <summary>Taken over at take-off, then left to air control.</summary>
    InitTransfer = 1,
    /// <summary>Taken over at take-off and kept as the wished velocity while in the air.</summary>
    PermaTransfer = 2,
    /// <summary>The character stays carried by the platform even in the air.</summary>
    PermaLocked = 3,
}
