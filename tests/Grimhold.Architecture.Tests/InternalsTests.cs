/*
 * Reads the InternalsVisibleTo attributes of the shipped assemblies and fails when one names
 * neither a test assembly nor the render bench.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Grimhold.Architecture.Tests;

public class InternalsTests
{
    // the backend, the game and the executable build on public API; only tests and benchmarks look inside
    static readonly string[] Shipped = ["Grimhold.Engine", "Grimhold.Game", "Grimhold.Content", "Grimhold.Desktop", "Grimhold"];

    [Fact]
    public void Shipped_assemblies_show_their_internals_only_to_tests_and_benchmarks()
    {
        // A grant may carry a public key after a comma, so only the part before it is kept as the
        // name.
        var grants = Shipped
            .SelectMany(a => Assembly.Load(a).GetCustomAttributes<InternalsVisibleToAttribute>().Select(g => (From: a, To: g.AssemblyName.Split(',')[0].Trim())))
            .ToList();
        // Proves that grants were really read: with an empty list the check below would pass.
        Assert.Contains(("Grimhold.Engine", "Grimhold.Engine.Tests"), grants);
        var wrong = grants.Where(g => !g.To.EndsWith(".Tests", StringComparison.Ordinal) && g.To != "Grimhold.RenderBench").ToList();
        Assert.True(wrong.Count == 0, "internals shown to shipped code: " + string.Join(", ", wrong.Select(g => $"{g.From} -> {g.To}")));
    }
}
