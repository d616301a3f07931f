/*
 * Measures frame times on one generated scene and prints them as a table, or hands over to GameRun
 * for the game mode. The top-level code reads the arguments, runs the engine loop, the bare raylib
 * loop or both in each round, and prints the median round of each. NewRuntime builds the same
 * seeded scene for the runs made here, so their numbers can be compared. RunEngine lets
 * DesktopWindow drive the frames, while RunBare takes meshes, camera and light from a headless
 * runtime and draws them itself. Their timings, like those of RunSteps, end in Stats.Of.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Grimhold.Content.Sandbox;
using Grimhold.Desktop;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.RenderBench;
using Rl = Raylib_cs;

// Render run: the real game, Zombie Land offline, a scripted walk around the valley with a horde of
// 100 zombies placed around it (the level's own spawners off), reporting frames per second (mean,
// 1% low) and the frame time split into update and draw, after a 5 s warm-up:
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Grimhold.RenderBench -- game [--width W --height H] [--seconds S] [--zombies N] [--warmup S] [--frames FILE.csv]
// (defaults 1280×720, 60 s, 100 zombies). GRIMHOLD_BENCH_LOG=1 echoes the game's log. Never run by CI.
//
// Render benchmark: the engine's window loop on the sandbox scene (256×256 terrain, 500 trees,
// 50 figures, all in view) against a bare raylib loop drawing the same meshes with the same shader.
//   dotnet run -c Release --project bench/Grimhold.RenderBench -- [engine|bare|both|step] [frames] [rounds] [screenshot.png]
// "both" alternates engine and bare runs for the given rounds (other load on the machine then hits both alike)
// and reports the median round of each; "step" times the runtime's frame headless, without drawing.
// Run it under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Grimhold.RenderBench

string mode = args.Length > 0 ? args[0] : "both";
// The game mode gets the whole argument list and leaves before the positional arguments are read,
// since its second argument may be a flag such as --width.
if (mode == "game") return GameRun.Run(args);
// A missing, unreadable, zero or negative count falls back to 600. Warm-up frames are run on top
// of this number.
int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 600;
int rounds = args.Length > 2 && int.TryParse(args[2], out var r) && r > 0 ? r : 1;
string? shot = args.Length > 3 ? args[3] : null;
// Frames run at the start of each run but left out of the figures, so that one-time costs such as
// JIT compilation weigh less on them.
const int Warmup = 60;
var options = new SandboxOptions { TerrainResolution = 256, TerrainSize = 512f, Trees = 500, Figures = 50, EverythingInView = true };

// Comes before the display check because a headless runtime needs no window.
if (mode == "step")
{
    var s = RunSteps();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless step: mean {s.Mean:0.000} ms, p95 {s.P95:0.000} ms"));
    return 0;
}

if (!DisplayCheck.CanOpenDisplay(out var why))
{
    Console.Error.WriteLine($"no display: use xvfb-run ({why})");
    return 2;
}

var engineRuns = new List<Stats>();
var bareRuns = new List<Stats>();
for (int round = 0; round < rounds; round++)
{
    if (mode is "engine" or "both") engineRuns.Add(RunEngine());
    if (mode is "bare" or "both") bareRuns.Add(RunBare());
}
var results = new List<(string Name, Stats S)>();
// The engine is added first; the ratio printed at the end relies on this order.
if (engineRuns.Count > 0) results.Add(("engine", Median(engineRuns)));
if (bareRuns.Count > 0) results.Add(("bare raylib", Median(bareRuns)));
Console.WriteLine();
Console.WriteLine($"{"loop",-12} {"fps",8} {"mean ms",9} {"p50 ms",8} {"p95 ms",8} {"triangles",10} {"draws",6}");
foreach (var (name, s) in results)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-12} {1000 / s.Mean,8:0.0} {s.Mean,9:0.00} {s.P50,8:0.00} {s.P95,8:0.00} {s.Triangles,10} {s.Draws,6}"));
// Two results exist only when both loops ran. Means of 5.5 ms and 5 ms print 1.100: the engine's
// frame takes 10 % longer.
if (results.Count == 2)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine / bare frame time: {results[0].S.Mean / results[1].S.Mean:0.000}"));
return 0;

// Picks one whole round by its mean, so the percentiles printed beside it come from the same run.
// With an even count it takes the slower of the middle two: for 2 rounds, index 1. The list must
// not be empty, which the callers check.
static Stats Median(List<Stats> runs) => runs.OrderBy(x => x.Mean).ElementAt(runs.Count / 2);

Stats RunSteps()
{
    using var rt = NewRuntime(headless: true);
    var ms = new List<double>();
    for (int i = 0; i < Warmup + frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        // The step is a fixed 1/60 s however long the last one took, so the simulated work doesn't
        // depend on the machine's speed.
        rt.Step(1 / 60f);
        if (i >= Warmup) ms.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
    }
    return Stats.Of(ms, 0, 0);
}

Runtime NewRuntime(bool headless)
{
    var rt = new Runtime(new RuntimeOptions { Seed = 1, Headless = headless });
    rt.Levels.Register("bench", b =>
    {
        SandboxScenery.Build(b, options);
        b.Create("Timer").AddComponent<FrameTimer>();
    });
    // Loads the level before returning, so callers can look up the camera, the terrain and the
    // FrameTimer at once.
    rt.LoadLevelNow("bench");
    return rt;
}

Stats RunEngine()
{
    var rt = NewRuntime(headless: false);
    FrameTimer timer;
    // The lookup needs the runtime entered; the scope closes again before the window loop starts.
    using (rt.Enter()) timer = SceneObject.FindFirst<FrameTimer>()!;
    int tris = 0, draws = 0;
    // The callback overwrites both counts each time, so the figures reported are those of the last
    // frame it saw.
    rt.AddModule(new Probe(w => { tris = w.LastTriangles; draws = w.LastDrawCalls; }));
    DesktopWindow.Run(rt, new WindowSettings { Vsync = false, Frames = Warmup + frames, Screenshot = shot, Title = "Grimhold render bench (engine)" });
    return Stats.Of(timer.Milliseconds.Skip(Warmup).ToList(), tris, draws);
}

unsafe Stats RunBare()
{
    // The scene is built and culled once by the engine, outside the loop; the loop below only draws.
    using var rt = NewRuntime(headless: true);
    using var _ = rt.Enter();
    var world = RenderWorld.Current!;
    var cam = Camera.Main!;
    var terrain = world.Terrains[0];
    var look = world.Look;

    Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
    Rl.Raylib.SetConfigFlags(0);
    Rl.Raylib.InitWindow(1280, 720, "Grimhold render bench (bare raylib)");
    var shader = Rl.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.Fragment);
    var inst = Rl.Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.Fragment);
    // DrawMeshInstanced reads the attribute for the per-instance matrices from the model matrix
    // slot, so that slot must point at the shader's instanceTransform input.
    inst.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Rl.Raylib.GetShaderLocationAttrib(inst, "instanceTransform");
    var gpu = new GpuCache(rt.Log);
    var scene = BareScene.Capture(world, cam, terrain, gpu);
    // Each font is loaded at the size it is drawn at below, 34 and 22, so its glyphs are not
    // scaled.
    var font = Rl.Raylib.LoadFontEx(DesktopWindow.DefaultFontPath, 34, null!, 0);
    var small = Rl.Raylib.LoadFontEx(DesktopWindow.DefaultFontPath, 22, null!, 0);

    var mat = Rl.Raylib.LoadMaterialDefault();
    mat.Shader = shader;
    // Keeps the default texture, because the draw loop overwrites this map and must put it back
    // for meshes without a texture.
    var plain = mat.Maps[0].Texture;
    var imat = Rl.Raylib.LoadMaterialDefault();
    imat.Shader = inst;
    var sun = world.Sun!;
    // Set once, outside the loop: camera, light and fog stay the same for the whole run.
    foreach (var s in new[] { shader, inst })
    {
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "lightDir"), Vector3.Normalize(sun.Direction), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "lightColor"), new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "ambient"), new Vector3(look.AmbientColor.R, look.AmbientColor.G, look.AmbientColor.B), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "viewPos"), cam.transform.Position, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "fogColor"), new Vector3(look.FogColor.R, look.FogColor.G, look.FogColor.B), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "fogDensity"), look.FogDensity, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "useVertexColor"), 1f, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "unlit"), 0f, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(s, Rl.Raylib.GetShaderLocation(s, "uvScale"), Vector2.One, Rl.ShaderUniformDataType.Vec2);
    }
    // System.Numerics multiplies row vectors and raylib column vectors, hence the transposes here
    // and for the view.
    var proj = Matrix4x4.Transpose(Camera.ProjectionFor(cam.FieldOfView, 1280f / 720f, cam.NearClip, cam.FarClip));
    var view = Matrix4x4.Transpose(cam.ViewMatrix);
    var skyTop = ToRl(look.SkyColor);
    var skyLow = ToRl(look.FogColor);

    var times = new List<double>();
    var sw = Stopwatch.StartNew();
    long last = -1;
    for (int frame = 0; frame < Warmup + frames && !Rl.Raylib.WindowShouldClose(); frame++)
    {
        long now = Stopwatch.GetTimestamp();
        // Times run from one frame's start to the next and so include EndDrawing. The first one
        // kept ends as frame 61 begins, so 600 frames give 599 samples.
        if (last >= 0 && frame > Warmup) times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
        last = now;
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(skyLow);
        Rl.Raylib.DrawRectangleGradientV(0, 0, 1280, 300, skyTop, skyLow);
        // Flushes the queued gradient while the 2D matrices still hold; drawn later, it would go
        // through the camera's.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetMatrixProjection(proj);
        Rl.Rlgl.SetMatrixModelView(view);
        Rl.Rlgl.EnableDepthTest();
        foreach (var (mesh, model, color, texture) in scene.Meshes)
        {
            mat.Maps[0].Color = color;
            mat.Maps[0].Texture = texture ?? plain;
            Rl.Raylib.DrawMesh(mesh, mat, model);
        }
        foreach (var (mesh, transforms) in scene.Instanced)
            fixed (Matrix4x4* p = transforms) Rl.Raylib.DrawMeshInstanced(mesh, imat, p, transforms.Length);
        Rl.Rlgl.DrawRenderBatchActive();
        // Back to pixel coordinates with y pointing down, and no depth test, so the title and
        // button land on top of the scene.
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(0, 1280, 720, 0, 0, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.DisableDepthTest();
        var tb = SandboxGui.TitleBox;
        Rl.Raylib.DrawRectangle((int)tb.X, (int)tb.Y, (int)tb.Width, (int)tb.Height, new Rl.Color(13, 15, 20, 217));
        Rl.Raylib.DrawTextEx(font, SandboxGui.Title, new Vector2(80, 29), 34, 0, ToRl(SandboxGui.TitleColor));
        var bb = SandboxGui.ButtonBox;
        Rl.Raylib.DrawRectangle((int)bb.X, (int)bb.Y, (int)bb.Width, (int)bb.Height, new Rl.Color(46, 61, 87, 255));
        Rl.Raylib.DrawTextEx(small, SandboxGui.ButtonText, new Vector2(73, 100), 22, 0, Rl.Color.White);
        Rl.Raylib.EndDrawing();
    }
    // GPU resources are released while the window's GL context still exists; CloseWindow destroys
    // it.
    gpu.Dispose();
    Rl.Raylib.UnloadFont(font);
    Rl.Raylib.UnloadFont(small);
    Rl.Raylib.UnloadShader(shader);
    Rl.Raylib.UnloadShader(inst);
    Rl.Raylib.CloseWindow();
    rt.Shutdown();
    // Counts one draw per plain mesh and one per instanced batch; the sky, boxes and text are not
    // included.
    return Stats.Of(times, scene.Triangles, scene.Meshes.Count + scene.Instanced.Count);
}

static Rl.Color ToRl(Grimhold.Engine.Rendering.Color c)
{
    var (r, g, b, a) = c.ToBytes();
    return new Rl.Color(r, g, b, a);
}

sealed class Probe(Action<DesktopWindow> read) : RuntimeModule
{
    public override int Order => 2000;
    protected override void EndFrame()
    {
        var w = Runtime.FindModule<DesktopWindow>();
        if (w != null) read(w);
    }
}

readonly record struct Stats(double Mean, double P50, double P95, int Triangles, int Draws)
{
    public static Stats Of(List<double> ms, int triangles, int draws)
    {
        // Average throws on an empty list, so a run without samples gives NaN.
        if (ms.Count == 0) return new Stats(double.NaN, double.NaN, double.NaN, triangles, draws);
        var sorted = ms.OrderBy(x => x).ToList();
        // Both percentiles are plain picks from the sorted list: 600 samples give indexes 300 and
        // 570. The cast rounds down, so the index stays inside the list even for one sample.
        return new Stats(ms.Average(), sorted[sorted.Count / 2], sorted[(int)(sorted.Count * 0.95)], triangles, draws);
    }
}
