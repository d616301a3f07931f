/*
 * Checks that a character shows the first-person view, obeys input and captures the pointer only
 * on the peer whose player owns it. Ownership follows the character's ID: in the offline tests "0"
 * is the local player, while "1" or an empty ID is not. MouseLocked only asks for look, and
 * Captured tells whether the pointer was really taken, so the tests set the first and check the
 * second. Most tests use one offline runtime, one pairs a host with a client, and the menu test
 * plays the real sandbox level.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Game.Tests.Character.FPSFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

/// <summary>Only the local player's own character is seen through, listens to this peer's input and takes the pointer.</summary>
public class FPSLocalPlayerTests
{
    static GameObject[] Looks(CharacterSystem c) => c.GetComponent<PlayerView>()!.PlayerObjects.Select(o => o!).ToArray();

    static void AssertLocalView(CharacterSystem c, bool local)
    {
        Assert.Equal(local, Rig(c).gameObject.ActiveSelf);
        // Assert.All passes on an empty list, so without this line a character with no body
        // objects would seem to be hidden correctly.
        Assert.NotEmpty(Looks(c));
        Assert.All(Looks(c), o => Assert.Equal(!local, o.ActiveSelf));
        // the hit parts stay live either way: hiding the body must not make it unhittable here
        Assert.All(c.GetComponentsInChildren<HitMark>(), m => Assert.True(m.gameObject.ActiveInHierarchy, m.gameObject.Name));
    }

    [Fact]
    public void The_local_character_shows_its_rig_and_hides_its_body_and_anyone_elses_does_the_opposite()
    {
        using var rt = Offline(GameCharacters);
        var own = Spawned(rt, "0");
        var other = Spawned(rt, "1", at: Open + new Vector3(4f, 0f, 0f));
        // whatever they were switched to, the next frame puts each back
        In(rt, () =>
        {
            Rig(other).gameObject.SetActive(true);
            foreach (var o in Looks(own)) o.SetActive(true);
        });
        rt.Steps(1);
        AssertLocalView(own, local: true);
        AssertLocalView(other, local: false);
        using (rt.Enter())
        {
            Assert.Same(Rig(own).MainCamera, Camera.Main);
            // Cameras under either character are counted together, so the single one has to be the
            // local rig's and the other character's rig adds none.
            Assert.Equal(1, Camera.AllCameras.Count(cam => cam.transform.IsChildOf(own.transform) || cam.transform.IsChildOf(other.transform)));
        }
    }

    [Fact]
    public void A_character_whose_ID_arrives_a_frame_late_switches_to_the_local_view_and_controls_by_itself()
    {
        using var rt = Offline(GameCharacters);
        // Spawned has already asked for mouse look, so what keeps the pointer free below is the
        // missing ID alone.
        var c = Spawned(rt, "");
        Look(rt, 1f, 0f);
        rt.Steps(2);
        AssertLocalView(c, local: false);
        Assert.False(Captured(rt));
        Assert.Equal(0f, Fps(c).RotationX);
        In(rt, () => c.ID = "0");
        // The look axis is still at 1 from before, so one frame is enough for the view to switch,
        // the pointer to be captured and the yaw to start moving.
        rt.Steps(1);
        AssertLocalView(c, local: true);
        Assert.True(Captured(rt));
        Assert.True(Fps(c).RotationX > 0f);
    }

    [Fact]
    public void Somebody_elses_character_ignores_this_peers_keys_and_mouse_even_with_look_on()
    {
        using var rt = Offline(GameCharacters);
        var other = Spawned(rt, "1");
        var item = Hold(rt, other);
        var rotation = other.transform.Rotation;
        Look(rt, 1f, 1f);
        Stick(rt, 0f, 1f);
        Feed(rt).SetKey(Key.LeftShift, true);
        Feed(rt).SetMouseButton(MouseButton.Left, true);
        rt.Steps(20);
        Assert.Equal(Vector3.Zero, other.Motor!.inputMoveDirection);
        Assert.Equal(1f, other.Motor.boostMults);
        Assert.Equal(rotation, other.transform.Rotation);
        // A controlled item gets a release call in every frame its button is up, so zero releases
        // show that the controller does not drive this item at all.
        Assert.Equal((0, 0), (item.Triggers, item.Releases));
        Assert.False(Captured(rt));
    }

    [Fact]
    public void A_joining_clients_character_is_driven_by_that_client_alone_and_leaves_the_hosts_pointer_free()
    {
        using var rig = Rig(1, GameCharacters);
        // The host creates the character under the client's player ID, and CopyOn gives the
        // client's copy of the same character. The test then compares the two ends.
        var onHost = Spawn<PlayerCharacter>(rig.Host, Ranger, Open, PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        In(rig.A, () => MouseLock.MouseLocked = true); // the client's player manager takes its character
        // Landing and capture take a varying number of frames over the network, so the test waits
        // for both before it takes the rotation to compare with.
        rig.Pump(() => own.Motor!.IsGrounded() && Captured(rig.A));
        var hostRotation = onHost.transform.Rotation;

        // creating it turned nothing on here; the host's player presses keys and moves the mouse,
        // and nothing of it reaches the client's character
        Look(rig.Host, 1f, 0f);
        Stick(rig.Host, 0f, 1f);
        rig.Run(20);
        Assert.False(Locked(rig.Host));
        Assert.False(Captured(rig.Host));
        Assert.False(Rig(onHost).gameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, onHost.Motor!.inputMoveDirection);
        Assert.True(Quat.Angle(hostRotation, onHost.transform.Rotation) < 0.01f);

        // the client's own keys turn and walk it, and the host sees it turned
        Assert.True(Captured(rig.A));
        Assert.True(Rig(own).gameObject.ActiveSelf);
        Look(rig.A, 1f, 0f);
        Stick(rig.A, 0f, 1f);
        rig.Run(10);
        Look(rig.A, 0f, 0f);
        // The heading has to be part of the condition: two copies that never turned would also
        // agree within half a degree.
        rig.Pump(() => Quat.Angle(onHost.transform.Rotation, own.transform.Rotation) < 0.5f && Heading(own) > 100f);
        Assert.True(own.Motor!.inputMoveDirection.Length() > 0f);
    }

    [Fact]
    public void The_in_game_menu_frees_the_pointer_and_stops_the_look_and_closing_it_captures_again()
    {
        using var rt = GameWorld.Playing("sandbox");
        // the level's own spawning may have put the player in already; otherwise the character is placed here
        var c = rt.In(() => SceneObject.FindAll<PlayerCharacter>().FirstOrDefault(p => p.ID == "0")) ?? rt.In(() =>
        {
            // The start height comes from the terrain, plus a small gap, so that the character
            // does not begin inside the ground.
            float ground = SceneObject.FindFirst<Terrain>()!.GetHeight(0f, 0f);
            var go = SceneObject.Instantiate(rt.Templates.Get(Ranger)!, new Vector3(0f, ground + 0.05f, 0f), Quaternion.Identity);
            var pc = go.GetComponent<PlayerCharacter>()!;
            // Gives the character the ID "0", which makes it the local player's, just like one
            // that the level spawned.
            pc.ReceivePlayerInfo("0", "", "key", "name", "user");
            return pc;
        });
        rt.In(() => MouseLock.MouseLocked = true);
        rt.Step(GameWorld.Frame);
        Assert.True(Captured(rt));
        var menu = rt.In(() => SceneObject.FindFirst<GameMenu>())!;

        Feed(rt).TapKey(Key.Escape);
        rt.Step(GameWorld.Frame);
        // The second frame leaves room for the pointer to follow once the menu has handled the
        // key.
        rt.Step(GameWorld.Frame);
        Assert.True(menu.Toggle);
        Assert.False(Captured(rt));
        Look(rt, 1f, 1f);
        rt.RunFrames(10, GameWorld.Frame);
        Assert.Equal((0f, 0f), (Fps(c).RotationX, Fps(c).RotationY));

        // Cleared while the menu is still open, so that the view does not start to turn when
        // closing it brings the look back.
        Look(rt, 0f, 0f);
        Feed(rt).TapKey(Key.Escape);
        rt.Step(GameWorld.Frame);
        rt.Step(GameWorld.Frame);
        Assert.False(menu.Toggle);
        Assert.True(Captured(rt));

        // the character goes (death, leaving): the pointer is given back
        rt.In(() => SceneObject.Destroy(c.gameObject));
        rt.Step(GameWorld.Frame);
        rt.Step(GameWorld.Frame);
        // Nothing in the test unlocks the mouse, so the release has to follow from the character
        // being gone.
        Assert.False(Captured(rt));
    }

    /// <summary>A chat-like line: an immediate-mode text field that has the keyboard while <see cref="Typing"/>.</summary>
    sealed class ChatLine : Behaviour
    {
        public bool Typing = true;
        public string Text = "";

        public override void OnGui()
        {
            if (!Typing) return;
            // The name applies to the next control drawn, so it has to come before the text field,
            // or FocusControl would have nothing called "line" to focus.
            GUI.SetNextControlName("line");
            Text = GUI.TextField(new Rect(10, 10, 300, 30), Text);
            GUI.FocusControl("line");
        }
    }

    [Fact]
    public void Nothing_turns_or_walks_the_character_while_a_text_field_has_the_keyboard()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        var line = In(rt, () => rt.Scene.Add(new GameObject("chat")).AddComponent(new ChatLine()));
        // The field takes the focus only while its GUI is drawn, so it needs frames before the
        // check.
        rt.Steps(2);
        Assert.True(In(rt, () => GuiFocus.TextFieldFocused));
        Look(rt, 1f, 1f);
        Stick(rt, 0f, 1f);
        Feed(rt).TypeChar('w');
        rt.Steps(10);
        Assert.Equal((0f, 0f), (Fps(c).RotationX, Fps(c).RotationY));
        Assert.Equal(Vector3.Zero, c.Motor!.inputMoveDirection);
        // The typed character has to land in the field, which shows that the keyboard went there
        // and was not simply ignored.
        Assert.Equal("w", line.Text);

        // The axes are left as they were, so the turning and walking that follow show that only
        // the field had held them back.
        line.Typing = false;
        rt.Steps(2);
        Assert.False(In(rt, () => GuiFocus.TextFieldFocused));
        rt.Steps(5);
        Assert.True(Fps(c).RotationX > 0f);
        Assert.True(c.Motor.inputMoveDirection.Length() > 0f);
    }

    [Fact]
    public void The_rig_camera_is_the_templates_first_person_view_and_its_held_model_is_the_bare_hands()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        rt.Steps(1);
        var rig = Rig(c);
        var cam = rig.MainCamera!;
        Assert.Equal(Camera.MainCameraTag, cam.gameObject.Tag);
        Assert.True(cam.NearClip <= 0.05f);
        // The rig's transform serves as both the character's head camera and the part the
        // controller pitches. If these were separate objects, the view and the aim could drift
        // apart.
        Assert.Same(rig.transform, c.headCamera);
        Assert.Same(Fps(c).FPSViewPart, rig.transform);
        Assert.Same(cam, Fps(c).FPSCamera);
        var held = c.inventory!.FPSEquipment;
        Assert.NotNull(held);
        Assert.True(held!.transform.IsChildOf(rig.FPSItemView!.Transform));
        Assert.StartsWith("Held " + global::Grimhold.Content.Items.ItemCatalogue.BareHands, held.gameObject.Name);
        // the arms and the held model lie in front of the camera, inside its view
        using (rt.Enter())
            foreach (var r in rig.GetComponentsInChildren<MeshRenderer>())
            {
                // The centre of each mesh is tested, not its edges, so the bands reach a little
                // past the view's 0 to 1 on X. On Y they stop at 0.6, which keeps the arms and the
                // held model from filling the upper view.
                var p = cam.WorldToViewportPoint(r.WorldBounds.Center);
                Assert.True(p.Z > cam.NearClip, $"{r.gameObject.Name} is behind the near plane");
                Assert.InRange(p.X, -0.2f, 1.2f);
                Assert.InRange(p.Y, -0.3f, 0.6f);
            }
    }
}
