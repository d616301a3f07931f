using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;

namespace Grimhold.Content.Items;

/// <summary>
/// How a held item moves in the first-person view, and the flash and tracer of a shot. Each held
/// model's animator kicks the model back on "shoot" and dips it out of sight on "reloading"; the
/// reload's end calls "ReloadComplete" on the item, so one reload step lasts as long as it looks.
/// </summary>
internal static class HeldMotion
{
    const string Shoot = FPSItemEquipment.ShootTrigger, Reloading = FPSItemEquipment.ReloadTrigger, ShootType = FPSItemEquipment.ShootTypeParam;
    const string ReloadComplete = nameof(FPSItemEquipment.ReloadComplete);
    public const string MuzzleChild = "Muzzle";
    /// <summary>Point of a swing (normalized) at which the blow lands.</summary>
    public const float SwingHits = 0.4f;

    static readonly Material FlashLook = new("muzzle flash", new Color(1f, 0.85f, 0.4f)) { Unlit = true };
    static readonly Material TracerLook = new("tracer", new Color(1f, 0.9f, 0.55f)) { Unlit = true };

    /// <summary>Tracer speed in metres a second: fast enough to read as a shot, slow enough to be seen.</summary>
    public const float TracerSpeed = 180f;

    /// <summary>
    /// The item's controller: an attack of <paramref name="attack"/> seconds (a recoil, or a swing
    /// for a blade) and, for a gun, a reload step of <paramref name="reload"/> seconds. A striking
    /// item's blow (its <see cref="FPSItemEquipment.OnAction"/>) comes from the swing.
    /// </summary>
    public static AnimationController Controller(string name, float attack, float reload, bool swing, bool strikes)
    {
        var c = new AnimationController("held " + name);
        c.Trigger(Shoot).Trigger(Reloading).Int(ShootType);
        string m = ItemTemplates.ModelChild;
        c.AddState("Idle", 1f, loop: true);
        var kick = new AnimationClip("attack " + name, attack, AnimationWrapMode.Once);
        if (swing)
        {
            kick.Rotation(m, 0f, Quaternion.Identity).Rotation(m, attack * 0.4f, Quat.Euler(-55f, -20f, 0f)).Rotation(m, attack, Quaternion.Identity);
            kick.Position(m, 0f, Vector3.Zero).Position(m, attack * 0.4f, new Vector3(-0.05f, 0.02f, 0.12f)).Position(m, attack, Vector3.Zero);
        }
        else
        {
            kick.Position(m, 0f, Vector3.Zero).Position(m, attack * 0.25f, new Vector3(0f, 0.01f, -0.05f)).Position(m, attack, Vector3.Zero);
            kick.Rotation(m, 0f, Quaternion.Identity).Rotation(m, attack * 0.25f, Quat.Euler(-6f, 0f, 0f)).Rotation(m, attack, Quaternion.Identity);
        }
        var state = c.AddState("Attack", attack, clip: kick);
        // a blade or a bat lands its blow at the end of the forward swing
        if (strikes) state.Event(SwingHits, nameof(FPSItemEquipment.OnAction));
        c.AddTransition("Idle", "Attack").When(Shoot, AnimationConditionMode.If);
        if (reload > 0f)
        {
            var dip = new AnimationClip("reload " + name, reload, AnimationWrapMode.Once);
            dip.Position(m, 0f, Vector3.Zero).Position(m, reload * 0.3f, new Vector3(0.02f, -0.14f, -0.04f))
               .Position(m, reload * 0.7f, new Vector3(0.02f, -0.14f, -0.04f)).Position(m, reload, Vector3.Zero);
            dip.Rotation(m, 0f, Quaternion.Identity).Rotation(m, reload * 0.3f, Quat.Euler(25f, 0f, 20f))
               .Rotation(m, reload * 0.7f, Quat.Euler(25f, 0f, 20f)).Rotation(m, reload, Quaternion.Identity);
            c.AddState("Reload", reload, clip: dip).Event(0.97f, ReloadComplete);
            c.AddTransition("Idle", "Reload").When(Reloading, AnimationConditionMode.If);
            c.AddTransition("Attack", "Reload").When(Reloading, AnimationConditionMode.If);
            c.AddTransition("Reload", "Idle", hasExitTime: true, exitTime: 1f);
        }
        c.AddTransition("Attack", "Idle", hasExitTime: true, exitTime: 1f);
        return c;
    }

    /// <summary>A star of light at the muzzle.</summary>
    public static GameObject Flash(float size)
    {
        var go = new GameObject("Muzzle Flash");
        var b = new MeshBuilder();
        b.AddCone(Vector3.Zero, size * 0.35f, size * 1.6f, 7);
        b.AddSphere(Vector3.Zero, size * 0.4f, 8, 6);
        var petals = go.AddChild("Petals");
        petals.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        petals.AddComponent(new MeshRenderer { Mesh = b.ToMesh("muzzle flash"), Material = FlashLook });
        return go;
    }

    /// <summary>A thin bright streak that flies along its forward axis and goes by itself.</summary>
    public static GameObject Tracer()
    {
        var go = new GameObject("Tracer");
        var streak = go.AddChild("Streak", new Vector3(0f, 0f, -0.6f));
        streak.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(0.012f, 0.012f, 1.2f)), Material = TracerLook });
        go.AddComponent(new ProjectileMove { Speed = TracerSpeed });
        return go;
    }
}
