/*
 * Compiles one-file C# snippets with Roslyn, writes the DLL and its portable PDB to a temporary
 * folder and hands the DLL to LibraryUses.In, so the scan is checked against inputs whose answer
 * is known. The tests all go through Plant, which asserts that the snippet compiled before it
 * scans. They check what is reported for each kind of use, that mentions which vanish at compile
 * time report nothing, and which source folders LibraryRooms.Outside objects to. Metadata
 * references are shared through a static Lazy, while the output folder belongs to one instance and
 * goes in Dispose.
 */
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Grimhold.Architecture.Tests;

/// <summary>Small assemblies compiled on the spot, each with one use of the physics library, read back by the scan.</summary>
public sealed class PlantedUseTests : IDisposable
{
    /// <summary>
    /// Relative to SourceTree.Root. No file has to exist there: the source is parsed from a string,
    /// and the path only travels through the PDB to the scan's Files.
    /// </summary>
    const string GameFile = "src/Grimhold.Game/Plant.cs";

    /// <summary>
    /// xUnit builds a new instance for each test case, so cases that emit the same assembly name do
    /// not overwrite each other's DLL.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("grimhold-planted-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Built on first use and then shared, so the framework's metadata is not opened again for each
    /// planted snippet.
    /// </summary>
    static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        // The platform list is one string of full paths and can also hold the test project's own
        // dependencies. Keeping the paths under the runtime directory and adding Jitter2 lets a
        // snippet refer to the framework and the physics library, nothing else.
        string runtime = RuntimeEnvironment.GetRuntimeDirectory();
        return ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => p.StartsWith(runtime, StringComparison.Ordinal))
            .Append(Path.Combine(AppContext.BaseDirectory, "Jitter2.dll"))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray();
    });

    /// <summary>Compiles <paramref name="source"/> as the file <paramref name="file"/> of <paramref name="assembly"/>, with its PDB, and scans it.</summary>
    List<LibraryUse> Plant(string source, string assembly = "Grimhold.Game", string file = GameFile)
    {
        // The path becomes the document name in the PDB, which the tests compare with Files. The
        // encoding is required: Roslyn will not emit debug information for source text that has
        // none.
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: SourceTree.Root + file, encoding: Encoding.UTF8);
        // Debug optimisation keeps a declared local in its own slot. An optimised build could drop
        // it, and the "local" row of Kinds would then have nothing to find.
        var compilation = CSharpCompilation.Create(assembly, [tree], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Debug, nullableContextOptions: NullableContextOptions.Enable));
        string dll = Path.Combine(dir, assembly + ".dll"), pdbPath = Path.ChangeExtension(dll, ".pdb");
        EmitResult result;
        // Both streams must be closed before the scan opens the DLL, or it could meet a locked or
        // half-written file.
        using (var pe = File.Create(dll))
        using (var pdb = File.Create(pdbPath))
            result = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: pdbPath));
        // A snippet that does not compile fails here with the compiler's errors, instead of later
        // as a use that was not found.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return LibraryUses.In(dll, LibraryRooms.IsWatched);
    }

    /// <summary>
    /// Targets are written exactly as the scan words them: a local or a field gives a fixed phrase
    /// instead of the type, and an attribute gives its constructor. In the last row Any names no
    /// Jitter2 type itself; it counts because Find, which it calls, returns one.
    /// </summary>
    public static TheoryData<string, string, string, string> Kinds => new()
    {
        // kind of use, planted source, member that uses the library, what it reaches
        { "call", "static class Plant { static float Length() => new Jitter2.LinearMath.JVector(3f).Length(); }",
            "Plant.Length", "Jitter2.LinearMath.JVector.Length" },
        { "generic argument", "static class Plant { static int Count() => new System.Collections.Generic.List<Jitter2.LinearMath.JVector>().Count; }",
            "Plant.Count", "System.Collections.Generic.List<Jitter2.LinearMath.JVector>.get_Count" },
        { "generic method argument", "static class Plant { static T? Make<T>() => default; static object? Made() => Make<Jitter2.World>(); }",
            "Plant.Made", "Plant.Make<Jitter2.World>" },
        { "typeof", "static class Plant { static System.Type Kind() => typeof(Jitter2.World); }",
            "Plant.Kind", "Jitter2.World" },
        { "local", "static class Plant { static void Keep() { Jitter2.World? w = null; System.GC.KeepAlive(w); } }",
            "Plant.Keep", "local variable" },
        { "catch", "static class Plant { static void Guard(System.Action a) { try { a(); } catch (Jitter2.SameBodyException) { } } }",
            "Plant.Guard", "Jitter2.SameBodyException" },
        { "field", "sealed class Plant { public Jitter2.World? World; }",
            "Plant.World", "field type" },
        { "interface", "sealed class Plant : Jitter2.Collision.IBroadPhaseFilter { public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) => true; }",
            "Plant", "Jitter2.Collision.IBroadPhaseFilter" },
        { "base class", "sealed class Plant : System.Collections.Generic.List<Jitter2.LinearMath.JVector> { }",
            "Plant", "System.Collections.Generic.List<Jitter2.LinearMath.JVector>" },
        { "attribute", "static class Plant { [Jitter2.ReferenceFrame(Jitter2.ReferenceFrame.World)] static void Marked() { } }",
            "Plant.Marked", "Jitter2.ReferenceFrameAttribute..ctor" },
        { "lambda", "static class Plant { static System.Func<float> Later() { var v = new Jitter2.LinearMath.JVector(1f); return () => v.Length(); } }",
            "<Later>b__", "Jitter2.LinearMath.JVector.Length" },
        { "through our own member", "static class Plant { static Jitter2.World? Find() => null; static bool Any() => Find() != null; }",
            "Plant.Any", "Plant.Find" },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Each_kind_of_use_is_found_with_its_member_and_source_file(string kind, string source, string site, string target)
    {
        var uses = Plant(source);
        // The site is matched by substring because a lambda's body is compiled into a method with
        // a generated name that merely contains "<Later>b__". The target must be equal, and Files
        // must hold the planted path alone. Any is enough, since a snippet may have further uses:
        // the "call" row also constructs a JVector.
        Assert.True(uses.Any(u => u.Library == "Jitter2" && u.Site.Contains(site, StringComparison.Ordinal) && u.Target == target
                && u.Files.SequenceEqual([SourceTree.Root + GameFile])),
            $"{kind}: no use by {site} of {target} among\n{string.Join("\n", uses)}");
    }

    [Fact]
    public void Usings_aliases_and_constants_alone_are_no_use()
    {
        // Usings and aliases leave nothing in method bodies or signatures, nameof becomes a string
        // and the cast enum member becomes an int, so the compiled members no longer refer to
        // Jitter2.
        var uses = Plant("""
            using Jitter2;
            using Body = Jitter2.Dynamics.RigidBody;
            static class Plant
            {
                const string Name = nameof(Body);
                static int Frame() => (int)ReferenceFrame.World + Name.Length;
            }
            """);
        Assert.Empty(uses);
    }

    /// <summary>
    /// The same call is planted each time and only its place changes. PhysicsTools is there because
    /// it shares its first letters with Physics: a prefix test without the closing slash would
    /// wrongly admit it.
    /// </summary>
    [Theory]
    [InlineData("Grimhold.Game", GameFile, true)]
    [InlineData("Grimhold.Content", "src/Grimhold.Content/Plant.cs", true)]
    [InlineData("Grimhold.Desktop", "src/Grimhold.Desktop/Plant.cs", true)]
    [InlineData("Grimhold.Engine", "src/Grimhold.Engine/Net/Plant.cs", true)]
    [InlineData("Grimhold.Engine", "src/Grimhold.Engine/PhysicsTools/Plant.cs", true)]
    [InlineData("Grimhold.Engine", "src/Grimhold.Engine/Physics/Plant.cs", false)]
    [InlineData("Grimhold.Engine", "src/Grimhold.Engine/Physics/Shapes/Plant.cs", false)]
    public void A_physics_call_is_admitted_only_inside_the_engine_physics_folder(string assembly, string file, bool outside)
    {
        var uses = Plant("static class Plant { static float Length() => new Jitter2.LinearMath.JVector(3f).Length(); }", assembly, file);
        // Without this, a scan that found nothing would also give zero uses outside, and the two
        // admitted rows would pass without proving anything.
        Assert.NotEmpty(uses);
        Assert.Equal(outside, LibraryRooms.Outside(assembly, uses).Count > 0);
    }
}
