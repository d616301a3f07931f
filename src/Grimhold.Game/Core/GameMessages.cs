namespace Grimhold.Game.Core;

/// <summary>
/// Names of the messages sent by name to every component of an object, for receivers that no
/// common type declares. A receiver is any public method of that name; where one type declares the
/// receiver, senders name it with <c>nameof</c> instead.
/// </summary>
public static class GameMessages
{
    /// <summary>With a <see cref="Character.DamagePackage"/>: a hit reached this collider.</summary>
    public const string OnHit = "OnHit";
    /// <summary>The object's health ran out on the authoritative peer; it is removed next.</summary>
    public const string OnThisThingDead = "OnThisThingDead";
    /// <summary>The local player looks at the object from close by (the look-at hint).</summary>
    public const string GetInfo = "GetInfo";
    /// <summary>With the <see cref="Character.DamageManager"/> of the character reaching for the object.</summary>
    public const string Pickup = "Pickup";
    /// <summary>To every object of a level loaded for a network game, once messages flow again.</summary>
    public const string OnNetworkLoadedLevel = "OnNetworkLoadedLevel";

    // the stages of a buildable object, which the sender does not know apart
    /// <summary>With the catalogue ID of the item an object was built from.</summary>
    public const string SetItemID = "SetItemID";
    /// <summary>With the unique ID a built object keeps in the scene save.</summary>
    public const string SetItemUID = "SetItemUID";
    /// <summary>A newly built object makes its own unique ID.</summary>
    public const string GenItemUID = "GenItemUID";

    // the character motor's events, for animation and sound
    public const string OnJump = "OnJump";
    public const string OnLand = "OnLand";
    public const string OnFall = "OnFall";
    public const string OnExternalVelocity = "OnExternalVelocity";
}
