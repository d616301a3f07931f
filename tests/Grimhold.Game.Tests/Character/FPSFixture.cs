using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Player;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

/// <summary>
/// The game's own player characters (first-person rig, input controller, controller, player view)
/// in the yard, driven through the input layer as a keyboard and mouse would.
/// </summary>
static class FPSFixture
{
    public static readonly string Ranger = CharacterTemplates.PlayerTemplate(PlayerBodies.Rows[0]);
    public static readonly Vector3 Open = new(-20f, 0f, -20f);

    /// <summary>
    /// A player character from the game's template, started (one frame stepped), with look on as
    /// the player manager turns it on when its player's character is in the world.
    /// </summary>
    public static PlayerCharacter Spawned(Runtime rt, string id = "0", float yaw = 0f, Vector3? at = null, Action<PlayerCharacter>? beforeStart = null)
    {
        var c = Spawn<PlayerCharacter>(rt, Ranger, at ?? Open, id, yaw: yaw);
        In(rt, () => MouseLock.MouseLocked = true);
        if (beforeStart != null) In(rt, () => beforeStart(c));
        rt.Steps(1);
        return c;
    }

    public static FPSController Fps(CharacterSystem c) => c.GetComponent<FPSController>()!;

    public static FPSCamera Rig(CharacterSystem c) => c.GetComponent<PlayerView>()!.FPScamera!;

    public static void Axis(Runtime rt, string name, float value) => In(rt, () => GameInput.SetAxis(name, value));

    public static void Look(Runtime rt, float x, float y)
    {
        Axis(rt, "Mouse X", x);
        Axis(rt, "Mouse Y", y);
    }

    public static void Stick(Runtime rt, float h, float v)
    {
        Axis(rt, "Horizontal", h);
        Axis(rt, "Vertical", v);
    }

    public static RawInput Feed(Runtime rt) => rt.GetModule<InputSystem>().Feed;

    public static bool Captured(Runtime rt) => In(rt, () => GameInput.CursorLocked);

    public static bool Locked(Runtime rt) => In(rt, () => MouseLock.MouseLocked);

    /// <summary>Heading of the body about the vertical, degrees in [0, 360).</summary>
    public static float Heading(CharacterSystem c) => Quat.ToEuler(c.transform.Rotation).Y;

    /// <summary>Elevation of the first-person camera's view above the horizon, degrees.</summary>
    public static float Elevation(CharacterSystem c)
    {
        var f = Rig(c).transform.Forward;
        return MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>A first-person item that counts how the input controller drives it.</summary>
    public sealed class CountingItem : FPSItemEquipment
    {
        public int Triggers, Releases, Triggers2, Releases2, Reloads;
        public override void Trigger() => Triggers++;
        public override void OnTriggerRelease() => Releases++;
        public override void Trigger2() => Triggers2++;
        public override void OnTrigger2Release() => Releases2++;
        public override void Reload() => Reloads++;
    }

    /// <summary>Hands the character a counting item in place of what it holds.</summary>
    public static CountingItem Hold(Runtime rt, CharacterSystem c) => In(rt, () =>
    {
        var go = new GameObject("counting item");
        var item = go.AddComponent(new CountingItem());
        rt.Scene.Add(go);
        c.inventory!.FPSEquipment = item;
        return item;
    });
}
