/*
 * Checks what a weapon model worn on a character's body does for onlookers: its hit sounds, its
 * shots and flashes, and its arrival over the network. The offline tests hang a small test gun on
 * a spawned character through Hang, step the runtime and read the audio history and the scene. The
 * network test drives a joined client by fed keys and mouse, and looks for the results on the
 * host's copy of that character. A separate test covers the turning of a spinning object.
 */
using System.Numerics;
using Grimhold.Content.Combat;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Combat;

/// <summary>The models of held weapons on the bodies the others see: what they show, play and hand to their holder.</summary>
public class HeldEquipmentTests
{
    /// <summary>
    /// The clips are silent; tests tell them apart by reference when they search the audio history.
    /// </summary>
    static readonly AudioClip ShotClip = new("test shot", 22050, 1, new float[64]);
    static readonly AudioClip ThudClip = new("test thud", 22050, 1, new float[64]);

    /// <summary>
    /// Has no behaviour of its own: it only lets a test find the flash copies by type.
    /// </summary>
    sealed class FlashMark : Behaviour
    {
    }

    /// <summary>A worn gun model hung on a character that is not the local player's ("0" is).</summary>
    static ItemWeaponEquipment Hang(Runtime rt, CharacterSystem c, AudioClip[] hits) => In(rt, () =>
    {
        var model = new GameObject("worn test gun");
        model.AddComponent(new AudioSource());
        var flash = new GameObject("test flash");
        flash.AddComponent<FlashMark>();
        model.AddComponent(new ItemWeaponEquipment { itemType = EquipType.Weapon, SoundFire = ShotClip, MuzzleFX = flash, DamageSound = hits });
        var copy = SceneObject.Instantiate(model, c.transform.Position + new Vector3(0.3f, 1.2f, 0.3f), Quaternion.Identity, c.transform);
        // The copy under the character is what counts from here on, so it is the copy, not the
        // template, that goes into the inventory and back to the test.
        var worn = copy.GetComponent<ItemWeaponEquipment>()!;
        c.inventory!.TDEquipment = worn;
        return worn;
    });

    /// <summary>
    /// Each row gives the sounds the weapon brings, then the expected plays of the character's own
    /// hit clip and of the weapon's. The character's own clip stays at 0 in both rows.
    /// </summary>
    public static TheoryData<string, int, int> Handovers => new()
    {
        { "thud", 0, 1 },  // the weapon's own hit sound in place of the character's
        { "none", 0, 0 },  // a weapon without hit sounds leaves its holder hitting in silence
    };

    [Theory]
    [MemberData(nameof(Handovers))]
    public void A_worn_weapon_hands_its_hit_sounds_to_its_holder_in_place_of_its_own(string given, int ownHits, int givenHits)
    {
        using var rt = Offline();
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, Vector3.Zero, "4");
        rt.Steps(5);
        var hits = given == "thud" ? new[] { ThudClip } : Array.Empty<AudioClip>();
        Hang(rt, c, hits);
        rt.Steps(2);
        Assert.Equal(hits, c.DamageSound);

        In(rt, () => c.DoDamage(c.transform.Position + c.DamageOffset, new[] { c.transform.Forward }, 10, 10f, 1, c.ID, c.Team));
        // Going from 100 to 90 proves that the blow landed, so a silent case cannot pass merely
        // because it missed.
        Assert.Equal(90, Dummy(rt).HP);
        Assert.Equal(ownHits, Plays(rt, HitClip));
        Assert.Equal(givenHits, Plays(rt, ThudClip));
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)] // a disabled source keeps the shot silent, the flash shows all the same
    public void Each_action_of_a_worn_gun_plays_its_shot_at_the_model_and_shows_a_flash_of_its_own(bool sourceOn, int sounds)
    {
        using var rt = Offline();
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, new Vector3(-20f, 0f, 0f), "4");
        rt.Steps(5);
        var worn = Hang(rt, c, Array.Empty<AudioClip>());
        rt.Steps(2);
        In(rt, () => worn.GetComponent<AudioSource>()!.Enabled = sourceOn);

        // rapid fire: one frame apart, each flash stays its own while the others are still up
        for (int i = 0; i < 3; i++)
        {
            In(rt, () => c.inventory!.EquipmentOnAction());
            rt.Steps(1);
        }
        var flashes = In(rt, () => rt.Scene.FindAll<FlashMark>());
        // Three actions must leave three flashes at once: a later shot neither replaces nor
        // removes an earlier one.
        Assert.Equal(3, flashes.Count);
        Assert.All(flashes, f => Assert.Same(worn.transform, f.transform.Parent));
        var shots = rt.GetModule<AudioSystem>().History.Where(s => s.Clip == ShotClip).ToList();
        Assert.Equal(sounds, shots.Count);
        var at = In(rt, () => worn.transform.Position);
        Assert.All(shots, s => Assert.True(s.Position is { } p && Vector3.Distance(p, at) < 1e-3f));

        // The division is cut down to whole frames, so two more are added to be past the end of
        // the last flash.
        rt.Steps((int)(ItemWeaponEquipment.MuzzleLife / Frame) + 2);
        Assert.Empty(In(rt, () => rt.Scene.FindAll<FlashMark>()));
    }

    /// <summary>
    /// Degrees a second times seconds: the last row turns 45 × 120 / 60 = 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 90)]    // the default rate: a degree and a half in 90 frames
    [InlineData(0f, 90f, 0f, 60)]   // 90 degrees a second for one second
    [InlineData(45f, 0f, 0f, 120)]  // about its own side axis
    public void Rotation_turns_its_object_about_its_own_axes_by_its_rate_times_the_time(float x, float y, float z, int frames)
    {
        using var rt = Offline();
        var axis = new Vector3(x, y, z);
        var spun = In(rt, () =>
        {
            var go = new GameObject("spinning pick-up");
            // The starting tilt makes a turn about the object's own axes differ from one about the
            // world's; from an upright start the two would look the same.
            go.Transform.LocalRotation = Quat.Euler(0f, 0f, 30f);
            var r = go.AddComponent(new Rotation());
            // The default row leaves Axis alone, so it tests the value the component starts with.
            if (axis != new Vector3(0f, 1f, 0f)) r.Axis = axis;
            rt.Scene.Add(go);
            return go;
        });
        // The baseline is taken after this step, so that exactly the given number of frames lies
        // between the two readings.
        rt.Steps(1); // started
        var before = In(rt, () => spun.Transform.LocalRotation);
        rt.Steps(frames);
        // With the turn on the right of the product it is applied in the object's own frame.
        var expected = before * Quat.Euler(axis * frames * Frame);
        var after = In(rt, () => spun.Transform.LocalRotation);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree, so an object that stood still would fail even the 1.5 degree
        // row.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, after)) > 0.99999f, $"{after} is not {expected}");
    }

    /// <summary>
    /// Gives null until the character exists on that peer, which lets the pump below poll with it.
    /// </summary>
    static PlayerCharacter? Character(Runtime rt, string id) =>
        rt.In(() => rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => c.ID == id && !c.IsDestroyed));

    [Fact]
    public void A_joined_players_rifle_shows_on_its_body_on_the_host_within_a_network_tick_and_plays_its_shots_there()
    {
        using var net = GameRig.Hosting("sandbox");
        var client = net.Join("Ann");
        string id = client.In(() => Grimhold.gameManager!.PlayerID);
        net.Pump(() => Character(client, id)?.inventory?.FPSEquipment != null && Character(net.Host, id) != null
                       && client.In(() => MouseLock.MouseLocked), maxFrames: 900);
        var own = Character(client, id)!;
        var onHost = Character(net.Host, id)!;
        var rifle = client.In(() => ItemCatalogue.Item(client, "Rifle")!);
        string wornName = rifle.ItemEquip!.gameObject.Name;
        net.Run(10);
        // The rifle must not be worn yet, or its appearance later would prove nothing about the
        // key press.
        Assert.NotEqual(wornName, net.Host.In(() => onHost.inventory!.TDEquipment?.gameObject.Name));

        var feed = client.GetModule<InputSystem>().Feed;
        feed.TapKey(Keys.Digit(3));
        // Waits for the owner's own body first, so the count below measures only the way from the
        // owner to the host.
        net.Pump(() => client.In(() => own.inventory!.TDEquipment?.gameObject.Name) == wornName, maxFrames: 60);
        // the text goes out at the owner's next tick and is hung on the host's copy as it arrives
        int frames = 0;
        // A network tick of 1/30 second in whole frames, rounded up, plus one frame for the
        // arrival.
        int bound = (int)MathF.Ceiling(1f / 30f / GameWorld.Frame) + 1;
        // Runs on to four times the bound, so that a late rifle fails the range check with its
        // real frame count.
        while (frames < 4 * bound && net.Host.In(() => onHost.inventory!.TDEquipment?.gameObject.Name) != wornName)
        {
            net.Run(1);
            frames++;
        }
        Assert.InRange(frames, 0, bound);
        var worn = net.Host.In(() => (ItemWeaponEquipment)onHost.inventory!.TDEquipment!);
        net.Run(2);
        Assert.True(net.Host.In(() => worn.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Any(r => r.Enabled)));
        // The model has to hang on the body's weapon sticker, not just anywhere under the
        // character.
        Assert.Same(onHost.inventory!.itemStickers.First(s => s.equipType == EquipType.Weapon).transform, worn.transform.Parent);

        net.Run(60); // the rifle is ready a moment after it is taken
        var shot = WeaponSounds.Clip(WeaponSounds.Kind.RifleShot);
        int flashes = 0, plays = 0;
        bool atModel = true;
        var heard = net.Host.GetModule<AudioSystem>();
        feed.SetMouseButton(MouseButton.Left, true);
        for (int i = 0; i < 30; i++)
        {
            // The count before the frame marks where the new shots begin in the history, so each
            // is counted and placed once.
            int before = heard.History.Count(s => s.Clip == shot);
            net.Run(1);
            // Flashes are short-lived, so the highest number seen in any frame is kept.
            flashes = Math.Max(flashes, net.Host.In(() => worn.transform.ChildCount - 1)); // its model child, and the flashes
            var now = heard.History.Where(s => s.Clip == shot).ToList();
            if (now.Count == before) continue;
            plays += now.Count - before;
            var at = net.Host.In(() => worn.transform.Position);
            // The rifle's position is read after the frame in which the shot was played, so this
            // allows half a unit where the offline test allows a thousandth.
            atModel &= now.Skip(before).All(s => s.Position is { } p && Vector3.Distance(p, at) < 0.5f);
        }
        feed.SetMouseButton(MouseButton.Left, false);
        net.Run(10);
        Assert.True(plays > 0, "the host heard none of the joined player's shots");
        Assert.True(atModel, "a shot was heard away from the rifle on the body");
        Assert.True(flashes > 0, "no flash on the rifle on the body");
        // The host must have accepted everything the client sent for this character, the change of
        // weapon and the shots alike.
        Assert.Equal(0, onHost.Refusals);
    }
}
