using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Net;

namespace Grimhold.Game.World;

/// <summary>
/// A door that opens and closes at most once per <see cref="Cooldown"/>, decided by the host (or
/// the offline game). A locked door (a <see cref="DoorKey"/> set) opens only for a character that
/// carries the key item, looked up in the deciding peer's copy of that character's inventory; a
/// client only asks. Open or closed is state: the host offers it every frame and the network sends
/// it when it changes and at the refresh, so joiners see the door as it is.
/// </summary>
public class DoorFrame : Behaviour
{
    /// <summary>Plays the door, if it has an animation; its "IsOpen" follows <see cref="IsOpen"/>.</summary>
    public Animator? animator;
    public bool IsOpen;
    [NotCopied] float timeTemp = float.NegativeInfinity;
    public float Cooldown = 0.5f;
    /// <summary>Name (or catalogue ID) of the item that opens the door; empty for a door without a lock.</summary>
    public string DoorKey = "";
    [NotCopied] NetworkView? networkViewer;
    /// <summary>What swings open; the door's own transform when none is set.</summary>
    public Transform? Hinge;
    /// <summary>Degrees the hinge turns about its up axis when open.</summary>
    public float OpenAngle = 95f;
    /// <summary>Degrees per second of the swing.</summary>
    public float SwingSpeed = 240f;

    [NotCopied] bool enabledOnce;
    [NotCopied] Quaternion closedRotation = Quaternion.Identity;
    [NotCopied] float swing;
    [NotCopied] int refusals;

    /// <summary>Door calls refused from peers that may not make them.</summary>
    public int Refusals => refusals;

    /// <summary>Degrees the door stands open now (0 closed, <see cref="OpenAngle"/> fully open).</summary>
    public float Swing => swing;

    public bool Locked => !string.IsNullOrEmpty(DoorKey);

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        networkViewer = GetComponent<NetworkView>();
        animator ??= GetComponent<Animator>();
        Hinge ??= transform;
        closedRotation = Hinge.LocalRotation;
        if (IsOpen) swing = OpenAngle;
        Pose();
    }

    /// <summary>A use by <paramref name="character"/>: a client asks the host, which decides; offline it is decided here.</summary>
    public void Access(CharacterSystem? character)
    {
        if (PeerRole.IsClient)
        {
            if (networkViewer != null) networkViewer.RPC(nameof(accessDoor), RPCMode.Server);
            return;
        }
        if (character == null || character.IsDestroyed) return;
        if (!HasKey(character))
        {
            Log.Info($"{Label} is locked: {character.gameObject.Name} has no {DoorKey}");
            return;
        }
        AccessDoor(DoorKey);
    }

    /// <summary>Toggles the door when the key is the door's and the cool-down has passed; earlier requests are ignored.</summary>
    public void AccessDoor(string? key)
    {
        if (!string.Equals(key ?? "", DoorKey ?? "", StringComparison.Ordinal)) return;
        float now = Clock.Time;
        if (now <= timeTemp + Cooldown) return;
        IsOpen = !IsOpen;
        timeTemp = now;
        // the deciding peer's log tells which door moved: a shed's hinge is only called "Door"
        Log.Info($"{Label} {(IsOpen ? "opened" : "closed")}");
    }

    string Label => transform.Parent is { } p ? $"{p.gameObject.Name} {gameObject.Name}" : gameObject.Name;

    /// <summary>
    /// A client's use, on the host: only from a player whose living character stands within reach of
    /// the door, and for a locked door only when the host's copy of that character's inventory holds the key.
    /// </summary>
    [RemoteCall(From.Clients)]
    public void accessDoor(NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        int sender = info.Sender.Number;
        var user = Projectile.CharacterOf(info.Sender, transform.Position, ObjectTrigger.UseReach);
        if (user == null)
        {
            Refuse(nameof(accessDoor), sender, $"no living character of its own within {ObjectTrigger.UseReach.ToString(CultureInfo.InvariantCulture)} of the door");
            return;
        }
        if (!HasKey(user))
        {
            Refuse(nameof(accessDoor), sender, $"the door is locked and its character carries no {DoorKey}");
            return;
        }
        AccessDoor(DoorKey);
    }

    /// <summary>Whether the character may open this door: any for a door without a lock, else one whose inventory holds the key item.</summary>
    public bool HasKey(CharacterSystem? character)
    {
        if (!Locked) return true;
        if (character?.inventory is not { } inventory) return false;
        foreach (var slot in inventory.Items)
            if (slot?.Item is { } item && slot.Num > 0 && (item.ItemName == DoorKey || item.ItemID == DoorKey)) return true;
        return false;
    }

    public override void OnFrame()
    {
        if (animator != null) animator.SetBool("IsOpen", IsOpen);
        float target = IsOpen ? OpenAngle : 0f;
        if (swing != target)
        {
            float step = MathF.Max(SwingSpeed, 0f) * Clock.DeltaTime;
            swing = MathF.Abs(target - swing) <= step ? target : swing + MathF.Sign(target - swing) * step;
            Pose();
        }
        // state: the network sends it when it changes and at the refresh, not every frame
        if (networkViewer != null && PeerRole.IsHost) networkViewer.RPC(nameof(doorUpdate), RPCMode.Others, IsOpen ? 1 : 0);
    }

    void Pose()
    {
        if (Hinge != null) Hinge.LocalRotation = closedRotation * Quat.Euler(0f, swing, 0f);
    }

    /// <summary>The host's door state: 1 open, 0 closed; other values are ignored.</summary>
    [RemoteCall(From.Host, State = true)]
    public void doorUpdate(int doorstate)
    {
        if (doorstate == 1) IsOpen = true;
        else if (doorstate == 0) IsOpen = false;
    }

    void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} for {gameObject.Name} from player {sender}: {why} ({refusals} so far)");
    }
}
