/*
 * Plays the catalogue's weapons through HeldItemFixture, which feeds mouse buttons and keys into a
 * running sandbox. A test first calls Hold, which equips the weapon and waits until it may act,
 * then sets the magazine or reserve, steps frames and reads the result. Magazine and reserve are
 * separate: the first is the weapon's Ammo, the second an item count in the inventory. Waits are
 * counted in frames and must outlast the interval, reload or swing under test.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.Gui;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

/// <summary>The catalogue's guns in the local player's hands: firing modes, magazines and reserve, reloads, zoom and aim.</summary>
public class FPSWeaponEquipmentTests
{
    /// <summary>
    /// An expected count of -1 marks an automatic weapon, whose shots are checked against its
    /// FireRate instead of a fixed number.
    /// </summary>
    [Theory]
    [InlineData("Pistol", 60, 1)]  // semi-automatic: one shot however long the trigger is held
    [InlineData("Shotgun", 90, 1)]
    [InlineData("Rifle", 60, -1)]  // automatic: every fire interval while held
    public void A_held_trigger_fires_once_or_at_the_weapons_rate(string gun, int frames, int expected)
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>(gun);
        int before = w.Ammo;
        f.Press(MouseButton.Left, frames);
        int shots = before - w.Ammo;
        if (expected >= 0)
        {
            Assert.Equal(expected, shots);
            return;
        }
        float held = frames * HeldItemFixture.Frame;
        // the gate opens on the first frame past the interval
        Assert.InRange(shots, (int)(held / (w.FireRate + HeldItemFixture.Frame)), (int)(held / w.FireRate) + 1);
    }

    [Fact]
    public void A_semi_automatic_weapon_fires_once_per_press()
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>("Pistol");
        int before = w.Ammo;
        for (int i = 0; i < 4; i++)
        {
            f.Press(MouseButton.Left, 5);
            f.Steps(20); // past the pistol's interval
        }
        Assert.Equal(before - 4, w.Ammo);
    }

    /// <summary>
    /// Rounds are only moved, never made: as each magazine starts empty, the two results add up to
    /// the starting reserve, such as 30 + 60 = 90 for the rifle and 2 + 10 = 12 for the shotgun.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Reloads => new()
    {
        // gun, rounds left, reserve, rounds after, reserve after
        { "Rifle", 0, 90, 30, 60 },
        { "Rifle", 0, 12, 12, 0 },   // the 30/12 reload loads what there is
        { "Rifle", 0, 0, 0, 0 },     // nothing to load: no reload at all
        { "Pistol", 0, 5, 5, 0 },
        { "Shotgun", 0, 12, 2, 10 }, // shells go in one by one until it is full
        { "Shotgun", 0, 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void An_empty_magazine_reloads_by_itself_from_the_reserve(string gun, int left, int reserve, int after, int reserveAfter)
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>(gun);
        // The reserve is set before the magazine is emptied, because an empty magazine starts its
        // reload without a key press and must find the intended count.
        f.Reserve(w.ItemUsed!.ItemName, reserve);
        f.In(() => w.Ammo = left);
        f.Steps(240);
        Assert.Equal(after, w.Ammo);
        Assert.Equal(reserveAfter, f.Count(w.ItemUsed!.ItemName));
        // Also holds for the row with no reserve, so a weapon with nothing to load does not stay
        // stuck in a reload.
        Assert.False(w.Reloading);
    }

    [Fact]
    public void Shells_go_in_one_reload_step_at_a_time()
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>("Shotgun");
        f.In(() => w.Ammo = 0);
        var seen = new List<int>();
        for (int i = 0; i < 240; i++)
        {
            f.Steps(1);
            // Only changes are recorded, so loading both shells at once would give 0, 2 and fail.
            // The reserve is not set here, so the sandbox's own stock must hold at least two
            // shells.
            if (seen.Count == 0 || seen[^1] != w.Ammo) seen.Add(w.Ammo);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void After_a_reload_that_ran_the_reserve_dry_the_next_empty_magazine_reloads_by_itself()
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>("Rifle");
        f.Reserve("Rifle Rounds", 12);
        f.In(() => w.Ammo = 0);
        f.Steps(240);
        Assert.Equal(12, w.Ammo);
        Assert.False(w.Reloading);
        // more rounds come in, the magazine runs dry again
        f.Reserve("Rifle Rounds", 30);
        // Writing zero discards the 12 loaded rounds instead of firing them. The reserve is then
        // exactly 30, which fills the magazine and leaves nothing.
        f.In(() => w.Ammo = 0);
        f.Steps(240);
        Assert.Equal(30, w.Ammo);
        Assert.Equal(0, f.Count("Rifle Rounds"));
    }

    [Fact]
    public void The_reload_key_tops_up_a_part_magazine_and_does_nothing_to_a_full_one()
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>("Rifle");
        f.Reserve("Rifle Rounds", 40);
        // The rifle is still full here, so the key must leave both counts alone. Later, at 25
        // rounds, it takes just the 5 that are missing: 40 - 5 = 35.
        f.Feed.TapKey(Key.R);
        f.Steps(240);
        Assert.Equal(30, w.Ammo);
        Assert.Equal(40, f.Count("Rifle Rounds"));
        f.In(() => w.Ammo = 25);
        f.Feed.TapKey(Key.R);
        f.Steps(240);
        Assert.Equal(30, w.Ammo);
        Assert.Equal(35, f.Count("Rifle Rounds"));
    }

    [Fact]
    public void The_zoom_flips_once_per_press_of_the_secondary_button()
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>("Rifle");
        var fps = f.Player.GetComponent<FPSController>()!;
        float normal = fps.FPSCamera!.FieldOfView;
        // Thirty held frames must flip the zoom once. A flip on each frame would end, after an
        // even number, back at no zoom.
        f.Press(MouseButton.Right, 30);
        Assert.True(fps.zooming);
        Assert.Equal(w.FOVZoom, fps.FovTarget);
        // FovTarget changes with the press, but the camera is given time to move there and is
        // compared within one degree.
        f.Steps(30);
        Assert.Equal(w.FOVZoom, fps.FPSCamera.FieldOfView, 1f);
        f.Press(MouseButton.Right, 30);
        Assert.False(fps.zooming);
        f.Steps(30);
        Assert.Equal(normal, fps.FPSCamera.FieldOfView, 1f);
    }

    [Theory]
    [InlineData("Rifle")]
    [InlineData("Pistol")]
    public void A_single_ray_without_spread_goes_exactly_where_the_view_looks(string gun)
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>(gun);
        f.In(() => w.Spread = 0f);
        // Read before the press, since a shot can kick the view and the aim would then be compared
        // with the wrong direction.
        var forward = f.ViewForward;
        f.Press(MouseButton.Left, 1);
        Assert.Single(w.LastShot);
        Assert.True(Vector3.Distance(forward, w.LastShot[0]) < 1e-6f, $"shot {w.LastShot[0]} for a view along {forward}");
    }

    [Fact]
    public void A_shotgun_sends_its_pellets_spread_about_the_view_kicks_the_view_and_flashes_for_a_moment()
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>("Shotgun");
        var forward = f.ViewForward;
        // Press would step another frame after the release. Driving the button by hand lets the
        // kick and the flash be read straight after the frame of the shot.
        f.Feed.SetMouseButton(MouseButton.Left, true);
        f.Steps(1);
        f.Feed.SetMouseButton(MouseButton.Left, false);
        var kick = f.Player.GetComponent<FPSController>()!.KickPower;
        // Counts flashes by name prefix among the weapon's children and leaves out destroyed ones,
        // so it can be asked again after the flash should have gone.
        int Flashes() => f.In(() => w.GetComponentsInChildren<Transform>().Count(t => t.gameObject.Name.StartsWith("Muzzle Flash") && !t.gameObject.IsDestroyed));
        Assert.Equal(1, Flashes());
        f.Steps(15);
        Assert.Equal(0, Flashes()); // a flash, not a lamp left at the barrel
        Assert.Equal(w.BulletNum, w.LastShot.Count);
        Assert.True(w.BulletNum > 1);
        // Spread is in thousandths, so a spread of 50 would allow 0.05 either way on X and Y. The
        // small extra term absorbs rounding.
        float half = w.Spread * 0.001f;
        Assert.All(w.LastShot, d => Assert.True(MathF.Abs(d.X - forward.X) <= half + 1e-6f && MathF.Abs(d.Y - forward.Y) <= half + 1e-6f));
        // Identical pellets would pass the bounds above, so at least two must differ.
        Assert.True(w.LastShot.Distinct().Count() > 1, "every pellet went the same way");
        Assert.True(kick.Y > 0f, "no recoil");
    }

    /// <summary>
    /// Finds the label by the " / " in its text, so any other text on screen with that separator
    /// would be counted too.
    /// </summary>
    static List<DrawCommand> AmmoLabels(HeldItemFixture f) =>
        f.Rt.GetModule<GuiSystem>().DrawList.Commands.Where(c => c.Text is { } t && t.Contains(" / ")).ToList();

    [Fact]
    public void The_ammunition_label_shows_rounds_and_reserve_at_the_lower_right_and_a_blade_has_none()
    {
        using var f = new HeldItemFixture();
        var w = f.Hold<FPSWeaponEquipment>("Rifle");
        f.Reserve("Rifle Rounds", 90);
        // One round is fired so that the label has to show the current count and not merely a full
        // magazine.
        f.Press(MouseButton.Left, 1);
        f.Steps(1);
        var labels = AmmoLabels(f);
        Assert.NotEmpty(labels);
        Assert.All(labels, l =>
        {
            Assert.Equal($"{w.Ammo} / 90", l.Text);
            Assert.Equal(FPSWeaponEquipment.LabelFontSize, l.FontSize);
            Assert.InRange(l.Rect.X, Screen.Width - 230, Screen.Width - 28);
            Assert.InRange(l.Rect.Y, Screen.Height - 90, Screen.Height - 28);
        });
        Assert.True(w.Ammo < w.AmmoMax);
        // a light copy over a dark one, so it reads over snow and sky
        Assert.Equal(2, labels.Count);
        // Commands are in drawing order, so the dark copy must come first for the light one to lie
        // on top.
        Assert.True(labels[0].Color.R < 0.2f && labels[1].Color.R > 0.9f, $"colours {labels[0].Color} then {labels[1].Color}");
        f.Hold<FPSWeaponEquipment>("Knife");
        f.Steps(1);
        Assert.Empty(AmmoLabels(f));
    }

    [Fact]
    public void A_blade_lands_its_blow_from_its_swing_not_at_the_press()
    {
        using var f = new HeldItemFixture();
        var knife = f.Hold<FPSWeaponEquipment>("Knife");
        Assert.True(knife.OnAnimationEvent);
        var eye = f.In(() => f.Player.GetComponent<FPSController>()!.FPSCamera!.transform);
        // The dummy is placed relative to the camera, one unit along the view and 1.5 lower, so
        // the blow does not depend on where the sandbox puts the player.
        var dummy = Combat.CombatFixture.Dummy(f.Rt, f.In(() => eye.Position + eye.Forward * 1f - new System.Numerics.Vector3(0f, 1.5f, 0f)));
        f.Steps(2);
        f.Feed.SetMouseButton(MouseButton.Left, true);
        f.Steps(1);
        f.Feed.SetMouseButton(MouseButton.Left, false);
        // One frame after the press the dummy is still unhurt; the damage has to arrive during the
        // 60 frames that follow.
        Assert.Equal(100, dummy.HP);
        f.Steps(60);
        Assert.True(dummy.HP < 100, "the swing never struck");
    }
}
