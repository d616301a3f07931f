using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using GH = Grimhold.Game.Grimhold;

namespace Grimhold.Game.Player;

/// <summary>
/// Plays the local player's character by itself, through the same input a keyboard and mouse give:
/// walks between points around where it spawned, turns toward them, jumps when it stalls, presses F
/// at items in front of it, eats and drinks when low, shoots zombies in range with a gun from its
/// quick slots, presses "Re Spawn" when dead and chats now and then. It never calls the game
/// around the input layer, so what it sends is what a player's client would send.
/// </summary>
public class PlayerBot : Behaviour
{
    /// <summary>Needs at or under this share of their maximum make the bot eat or drink.</summary>
    public const float LowNeed = 0.5f;
    /// <summary>How far the bot sees and shoots a zombie.</summary>
    public const float ShootRange = 40f;
    /// <summary>How far from its spawn point the bot picks its walking points.</summary>
    public const float Roam = 12f;
    /// <summary>Seconds between chat lines; well under the host's chat rate.</summary>
    public const float ChatInterval = 45f;
    public const float RespawnDelay = 2f;

    public int Seed;
    /// <summary>Counts of what the bot did, for tests and the load run.</summary>
    public int Shots, Meals, Drinks, Pickups, Respawns, Jumps, Lines;

    [NotCopied] Random rng = new(1);
    [NotCopied] CharacterSystem? body;
    [NotCopied] Vector3 home, target, lastPos;
    [NotCopied] float nextChat, deadSince = -1f, stallSince, nextUse, nextPick;

    static readonly string[] Phrases = { "anyone near the road?", "zombies this way", "need water", "all good here", "heading out" };

    public override void OnStart()
    {
        rng = new Random(Seed);
        nextChat = Clock.Time + ChatInterval * (0.5f + (float)rng.NextDouble());
    }

    static RawInput Feed => CurrentRuntime.GetModule<InputSystem>().Feed;

    void Release()
    {
        GameInput.SetAxis("Horizontal", 0f);
        GameInput.SetAxis("Vertical", 0f);
        GameInput.SetAxis("Mouse X", 0f);
        GameInput.SetAxis("Mouse Y", 0f);
        GameInput.SetButton("Jump", false);
        GameInput.SetButton("Fire1", false);
    }

    public override void OnFrame()
    {
        if (GH.gameManager is not { IsPlaying: true } || GH.playerManager is not { } pm)
        {
            Release();
            return;
        }
        var c = pm.playingCharacter;
        if (c == null || c.IsDestroyed || !c.isAlive)
        {
            Release();
            body = null;
            if (deadSince < 0f) deadSince = Clock.Time;
            var arena = GH.deathMatch;
            if ((!pm.DisabledSpawn || arena != null) && (c == null || c.IsDestroyed) && Clock.Time - deadSince >= RespawnDelay)
            {
                deadSince = Clock.Time;
                Respawns++;
                if (arena != null)
                {
                    // an arena has no "Re Spawn", only its two team buttons
                    int team = rng.Next(2);
                    Log.Info("Bot: joining team " + Game.Net.DeathMatchMod.Teams[team]);
                    arena.Join(team);
                }
                else
                {
                    Log.Info("Bot: pressing " + PlayerManager.RespawnText);
                    pm.RequestSpawnPlayer();
                }
            }
            return;
        }
        deadSince = -1f;
        if (body != c)
        {
            body = c;
            home = c.transform.Position;
            lastPos = home;
            stallSince = Clock.Time;
            PickTarget();
        }
        MouseLock.MouseLocked = true;
        Chat();
        if (!LookAfterNeeds(c) && !Fight(c)) Walk(c);
    }

    void PickTarget()
    {
        float a = (float)(rng.NextDouble() * Math.PI * 2), r = Roam * (0.3f + 0.7f * (float)rng.NextDouble());
        target = home + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
    }

    // degrees to turn right to face a point, in (-180, 180]
    static float TurnTo(CharacterSystem c, Vector3 point)
    {
        var to = point - c.transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) return 0f;
        var f = c.transform.Forward;
        f.Y = 0f;
        float ang = MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z);
        ang *= MathX.Rad2Deg;
        while (ang > 180f) ang -= 360f;
        while (ang <= -180f) ang += 360f;
        return ang;
    }

    // the look axis is scaled by the game's look speed: a bounded push each frame turns steadily
    static void Steer(float degrees) => GameInput.SetAxis("Mouse X", Math.Clamp(degrees / 10f, -1f, 1f));

    void Walk(CharacterSystem c)
    {
        GameInput.SetButton("Fire1", false);
        GameInput.SetAxis("Mouse Y", 0f);
        var pos = c.transform.Position;
        var flat = new Vector2(target.X - pos.X, target.Z - pos.Z);
        if (flat.Length() < 1.5f) PickTarget();
        float turn = TurnTo(c, target);
        Steer(turn);
        GameInput.SetAxis("Vertical", MathF.Abs(turn) < 60f ? 1f : 0f);
        GameInput.SetAxis("Horizontal", 0f);
        // stalled against something: jump it, and after a while give up on the point
        bool jump = false;
        if (Vector3.DistanceSquared(pos, lastPos) > 0.25f * 0.25f) { lastPos = pos; stallSince = Clock.Time; }
        else if (Clock.Time - stallSince > 0.6f)
        {
            jump = true;
            if (Clock.Time - stallSince > 4f) { PickTarget(); stallSince = Clock.Time; }
        }
        if (jump) Jumps++;
        GameInput.SetButton("Jump", jump);
        // an item in front within reach: press F as a player would at its prompt
        if (Clock.Time >= nextPick && NearItemAhead(c))
        {
            nextPick = Clock.Time + 1f;
            Pickups++;
            Feed.TapKey(Key.F);
        }
    }

    static bool NearItemAhead(CharacterSystem c)
    {
        var pos = c.transform.Position;
        var fwd = c.transform.Forward;
        foreach (var item in SceneObject.FindAll<ItemData>())
        {
            if (item.IsDestroyed || !item.gameObject.ActiveInHierarchy) continue;
            var to = item.transform.Position - pos;
            if (to.Length() > FPSRayActive.InteractionLength) continue;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(to), fwd) > 0.7f) return true;
        }
        return false;
    }

    // eating and drinking: hold the food in hand by its digit key, then use it with Fire1
    bool LookAfterNeeds(CharacterSystem c)
    {
        var living = c.GetComponent<CharacterLiving>();
        if (living == null || c.inventory == null) return false;
        bool hungry = living.Hungry <= living.HungryMax * LowNeed, thirsty = living.Water <= living.WaterMax * LowNeed;
        if (!hungry && !thirsty) return false;
        var slot = Consumable(c.inventory, food: hungry);
        if (slot == null) return false;
        StopMoving();
        if (!Hold(c.inventory, slot)) return true;
        if (Clock.Time < nextUse) return true;
        nextUse = Clock.Time + 0.5f;
        // press and let go, so each press is one use
        bool press = !GameInput.GetButton("Fire1");
        GameInput.SetButton("Fire1", press);
        if (press) { if (hungry) Meals++; else Drinks++; }
        return true;
    }

    static ItemCollector? Consumable(CharacterInventory inv, bool food)
    {
        foreach (var slot in inv.Items)
        {
            if (slot?.Item?.ItemFPS is not FPSItemUsing use || slot.Num <= 0 || slot.Shortcut is < 0 or > 8) continue;
            var effect = use.Item?.GetComponent<ApplyFood>();
            if (effect == null) continue;
            if (food ? effect.FoodPlus > 0 : effect.DrinkPlus > 0) return slot;
        }
        return null;
    }

    // true when the slot is already in hand; otherwise presses its digit key
    static bool Hold(CharacterInventory inv, ItemCollector slot)
    {
        if (inv.collectorAttachedTemp == slot) return true;
        Feed.TapKey(Keys.Digit(slot.Shortcut + 1));
        return false;
    }

    void StopMoving()
    {
        GameInput.SetAxis("Vertical", 0f);
        GameInput.SetAxis("Horizontal", 0f);
        GameInput.SetAxis("Mouse X", 0f);
        GameInput.SetAxis("Mouse Y", 0f);
        GameInput.SetButton("Jump", false);
    }

    bool Fight(CharacterSystem c)
    {
        var zombie = NearestZombie(c);
        if (zombie == null || c.inventory == null) return false;
        var gun = Gun(c.inventory);
        if (gun == null) return false;
        StopMoving();
        float turn = TurnTo(c, zombie.transform.Position);
        Steer(turn);
        if (!Hold(c.inventory, gun)) return true;
        bool aimed = MathF.Abs(turn) < 4f;
        if (aimed && !GameInput.GetButton("Fire1")) Shots++;
        GameInput.SetButton("Fire1", aimed);
        if (gun.NumTag == 0 && c.inventory.collectorAttachedTemp == gun) Feed.TapKey(Key.R);
        return true;
    }

    static CharacterSystem? NearestZombie(CharacterSystem me)
    {
        CharacterSystem? best = null;
        float bestD = ShootRange * ShootRange;
        var pos = me.transform.Position;
        foreach (var ai in SceneObject.FindAll<AI.AICharacterController>())
        {
            var cs = ai.GetComponent<CharacterSystem>();
            if (cs == null || cs.IsDestroyed || !cs.isAlive || cs == me) continue;
            float d = Vector3.DistanceSquared(cs.transform.Position, pos);
            if (d < bestD) { bestD = d; best = cs; }
        }
        return best;
    }

    // a rifle or pistol with rounds, the way a player picks up the gun from the quick slots
    static ItemCollector? Gun(CharacterInventory inv)
    {
        ItemCollector? pistol = null;
        foreach (var slot in inv.Items)
        {
            if (slot?.Item?.ItemFPS is not FPSWeaponEquipment || slot.Shortcut is < 0 or > 8) continue;
            if (slot.Item.ItemName == "Rifle") return slot;
            if (slot.Item.ItemName == "Pistol") pistol = slot;
        }
        return pistol;
    }

    void Chat()
    {
        if (Clock.Time < nextChat || GH.chatLog is not { } chat) return;
        nextChat = Clock.Time + ChatInterval * (0.75f + 0.5f * (float)rng.NextDouble());
        Lines++;
        chat.Say(Phrases[rng.Next(Phrases.Length)]);
    }
}
