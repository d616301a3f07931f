using System.Diagnostics;
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.AI;
using Grimhold.Game.Character;
using GH = Grimhold.Game.Grimhold;

namespace Grimhold.RenderBench;

/// <summary>
/// Drives the offline player through the input layer along a loop of points around the valley,
/// as a player at the keyboard would, and places a horde of zombies around the loop when the
/// character first appears. Records each frame's time and draw time once the warm-up is over.
/// </summary>
sealed class GameWalk : RuntimeModule
{
    /// <summary>The loop, as offsets from where the character appeared: out over the rim and back through the valley.</summary>
    public static readonly Vector2[] Route =
    {
        new(0f, 25f), new(25f, 55f), new(60f, 45f), new(70f, 5f), new(45f, -35f),
        new(0f, -50f), new(-40f, -30f), new(-55f, 10f), new(-30f, 40f), new(0f, 25f),
    };

    /// <summary>Where the groups of the horde stand, offsets from the start; each group is a loose ring.</summary>
    static readonly Vector2[] Groups = { new(20f, 70f), new(85f, 15f), new(10f, -70f), new(-70f, 0f) };

    readonly int zombies;
    readonly float warmup;
    public readonly List<(float Frame, float Draw)> Frames = new();
    /// <summary>Collections of each generation that happened during each measured frame, packed gen0 | gen1 &lt;&lt; 8 | gen2 &lt;&lt; 16.</summary>
    public readonly List<int> Collections = new();
    /// <summary>Seconds of the walk at each measured frame.</summary>
    public readonly List<float> At = new();
    readonly int[] lastGc = new int[3];
    public int ZombiesPlaced, ZombiesAlive, MostZombiesInView, ZombiesInView, ZombiesNear;
    /// <summary>Zombies in view, and within <see cref="NearMeters"/> of the player, at each measured frame.</summary>
    public readonly List<(short InView, short Near)> Crowd = new();
    const float NearMeters = 15f;
    public float Walked;
    public long Triangles, DrawCalls, Posed, PoseSkipped;
    /// <summary>Animators posed at each measured frame.</summary>
    public readonly List<short> PosedAt = new();
    public bool Started => start.HasValue;
    /// <summary>Processor time of every thread of the process (ours and the software renderer's) over the measured frames: it tracks the work done far less than the frame rate tracks the machine's load.</summary>
    public TimeSpan CpuAtStart, CpuAtEnd;
    public void StopMeasuring() => CpuAtEnd = Process.GetCurrentProcess().TotalProcessorTime;
    public double SecondsMeasured => measuring.Elapsed.TotalSeconds;

    Vector3? start;
    int next;
    float since = -1f;
    Vector3 lastPos;
    readonly Stopwatch measuring = new();
    readonly List<DamageManager> horde = new();

    public GameWalk(int zombies, float warmup)
    {
        this.zombies = zombies;
        this.warmup = warmup;
    }

    public override int Order => -900; // after the input system polled the devices

    protected override void PollInput()
    {
        if (GH.gameManager is not { IsPlaying: true } || GH.playerManager?.playingCharacter is not { } c || c.IsDestroyed)
        {
            Release();
            return;
        }
        if (start == null)
        {
            start = c.transform.Position;
            lastPos = start.Value;
            since = Clock.Time;
            PlaceHorde(start.Value);
        }
        // the walk is about drawing, not surviving: the character never dies on it
        if (c.GetComponent<DamageManager>() is { } dm) dm.HP = dm.HPmax;
        // nor does the horde thin out (crowded zombies strike each other)
        foreach (var z in horde) z.HP = z.HPmax;
        MouseLock.MouseLocked = true;

        var pos = c.transform.Position;
        Walked += Vector2.Distance(new(pos.X, pos.Z), new(lastPos.X, lastPos.Z));
        lastPos = pos;
        var o = Route[next % Route.Length];
        var target = start.Value + new Vector3(o.X, 0f, o.Y);
        if (new Vector2(target.X - pos.X, target.Z - pos.Z).Length() < 2f) next++;
        var to = target - pos;
        var f = c.transform.Forward;
        float turn = (MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z)) * MathX.Rad2Deg;
        while (turn > 180f) turn -= 360f;
        while (turn <= -180f) turn += 360f;
        GameInput.SetAxis("Mouse X", Math.Clamp(turn / 10f, -1f, 1f));
        GameInput.SetAxis("Mouse Y", 0f);
        GameInput.SetAxis("Vertical", MathF.Abs(turn) < 60f ? 1f : 0f);
        GameInput.SetAxis("Horizontal", 0f);
        // the rim is steep in places: hop when the walk stalls
        GameInput.SetButton("Jump", Clock.Time - since > 3f && c.transform.Position.Y < lastPos.Y + 0.01f && MathF.Abs(turn) < 60f && Stalled(pos));

        if (Clock.FrameCount % 30 == 0) CountZombies();
        if (Clock.Time - since >= warmup)
        {
            if (!measuring.IsRunning)
            {
                measuring.Start();
                CpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                for (int g = 0; g < 3; g++) lastGc[g] = GC.CollectionCount(g);
            }
            else
            {
                Frames.Add((Clock.UnscaledDeltaTime, Clock.LastDrawSeconds));
                At.Add((float)measuring.Elapsed.TotalSeconds);
                Crowd.Add(((short)ZombiesInView, (short)ZombiesNear));
                int packed = 0;
                for (int g = 0; g < 3; g++)
                {
                    int n = GC.CollectionCount(g);
                    packed |= Math.Min(n - lastGc[g], 255) << (8 * g);
                    lastGc[g] = n;
                }
                Collections.Add(packed);
                if (Runtime.FindModule<Grimhold.Desktop.DesktopWindow>() is { } w) { Triangles += w.LastTriangles; DrawCalls += w.LastDrawCalls; }
                // the animation step of the frame before this one
                var anim = Runtime.GetModule<Grimhold.Engine.Rendering.AnimationSystem>();
                Posed += anim.LastPosed;
                PoseSkipped += anim.LastSkipped;
                PosedAt.Add((short)anim.LastPosed);
            }
        }
    }

    Vector3 stallPos;
    float stallAt;
    bool Stalled(Vector3 pos)
    {
        if (Vector3.DistanceSquared(pos, stallPos) > 0.09f) { stallPos = pos; stallAt = Clock.Time; return false; }
        return Clock.Time - stallAt > 0.5f;
    }

    static void Release()
    {
        GameInput.SetAxis("Vertical", 0f);
        GameInput.SetAxis("Horizontal", 0f);
        GameInput.SetAxis("Mouse X", 0f);
        GameInput.SetAxis("Mouse Y", 0f);
        GameInput.SetButton("Jump", false);
    }

    void PlaceHorde(Vector3 origin)
    {
        // the level's own spawners would change the count as the walk goes: the horde is ours alone
        foreach (var s in SceneObject.FindAll<EnemySpawner>()) s.Enabled = false;
        var template = Runtime.Templates.Get(CharacterTemplates.Zombie);
        if (template == null) return;
        var terrain = Grimhold.Engine.Rendering.RenderWorld.Current?.Terrains.FirstOrDefault();
        var rng = new Random(7);
        for (int i = 0; i < zombies; i++)
        {
            var g = Groups[i % Groups.Length];
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = 3f + 12f * (float)rng.NextDouble();
            float x = origin.X + g.X + MathF.Cos(a) * r, z = origin.Z + g.Y + MathF.Sin(a) * r;
            float y = terrain != null ? terrain.GetHeight(x, z) + 0.2f : origin.Y;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rng.NextDouble() * Math.PI * 2));
            var made = SceneObject.Instantiate(template, new Vector3(x, y, z), rot);
            if (made.GetComponent<DamageManager>() is { } dm) horde.Add(dm);
            ZombiesPlaced++;
        }
    }

    // living zombies, and how many of them stand in the player's view nearer than the fog's end
    void CountZombies()
    {
        var cam = Grimhold.Engine.Rendering.Camera.Main;
        int alive = 0, seen = 0, near = 0;
        foreach (var ai in SceneObject.FindAll<AICharacterController>())
        {
            if (ai.GetComponent<CharacterSystem>() is not { isAlive: true } cs) continue;
            alive++;
            if (cam == null) continue;
            var p = cs.transform.Position;
            if (Vector3.Distance(p, cam.transform.Position) < NearMeters) near++;
            var b = new Grimhold.Engine.Bounds(p - new Vector3(0.5f, 0f, 0.5f), p + new Vector3(0.5f, 2f, 0.5f));
            if (Vector3.Distance(p, cam.transform.Position) < 250f && cam.Frustum.Intersects(b)) seen++;
        }
        ZombiesAlive = alive;
        ZombiesInView = seen;
        ZombiesNear = near;
        MostZombiesInView = Math.Max(MostZombiesInView, seen);
    }
}
