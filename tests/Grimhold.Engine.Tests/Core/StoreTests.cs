using System.Diagnostics;
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "grimhold-test-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class StoreTests
{
    [Fact]
    public void Strings_and_ints_are_kept_apart_with_defaults_and_survive_a_reopen()
    {
        using var dir = new TempDir();
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        using (rt.Enter())
        {
            Store.SetString("user_name", "Ada");
            Store.SetInt("INDEX", 42);
            Store.SetString("gone", "x");
            Store.DeleteKey("gone");
            Assert.Equal("Ada", Store.GetString("user_name"));
            Assert.Equal(0, Store.GetInt("user_name")); // a string is not an int
            Assert.Equal("fallback", Store.GetString("INDEX", "fallback"));
            Assert.Equal(-1, Store.GetInt("missing", -1));
            Assert.False(Store.HasKey("gone"));
        }
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        using (rt.Enter())
        {
            Assert.Equal("Ada", Store.GetString("user_name"));
            Assert.Equal(42, Store.GetInt("INDEX"));
            Assert.False(Store.HasKey("gone"));
        }
    }

    [Fact]
    public void A_transaction_that_throws_leaves_nothing_behind()
    {
        using var dir = new TempDir();
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        {
            rt.Store.SetString("FOOD", "100");
            Assert.Throws<InvalidOperationException>(() => rt.Store.Transaction(() =>
            {
                rt.Store.SetString("FOOD", "5");
                rt.Store.SetString("WATER", "5");
                throw new InvalidOperationException("half a save");
            }));
            Assert.Equal("100", rt.Store.GetString("FOOD"));
            Assert.False(rt.Store.HasKey("WATER"));
        }
        using var again = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal("100", again.Store.GetString("FOOD"));
        Assert.False(again.Store.HasKey("WATER"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_write_survives_the_process_being_killed_right_after(bool transaction)
    {
        using var dir = new TempDir();
        string probe = Path.Combine(AppContext.BaseDirectory, "Grimhold.StoreProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { probe, dir.Path, "POS", "1,2,3" }) psi.ArgumentList.Add(a);
        if (transaction) psi.ArgumentList.Add("transaction");
        using var p = Process.Start(psi)!;
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("written", line);
        p.Kill(); // SIGKILL: no clean shutdown
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));

        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal("1,2,3", rt.Store.GetString("POS"));
        if (transaction) Assert.Equal(5, rt.Store.GetInt("POS_n"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_corrupt_store_file_is_moved_aside_and_the_game_starts_empty(string damage)
    {
        using var dir = new TempDir();
        string db = Path.Combine(dir.Path, "grimhold.db");
        if (damage == "garbage")
            File.WriteAllBytes(db, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
        else
        {
            using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
                for (int i = 0; i < 200; i++) rt.Store.SetString("k" + i, new string('x', 100));
            var bytes = File.ReadAllBytes(db);
            File.WriteAllBytes(db, bytes.Take(bytes.Length / 3).Concat(new byte[100]).ToArray());
            foreach (var f in Directory.GetFiles(dir.Path, "*-wal")) File.Delete(f);
        }
        byte[] broken = File.ReadAllBytes(db);

        using var fresh = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.NotNull(fresh.Store.MovedAsidePath);
        Assert.Equal(broken, File.ReadAllBytes(fresh.Store.MovedAsidePath!)); // kept for the user, not wiped
        Assert.True(fresh.Log.Contains("is unreadable"));
        Assert.True(fresh.Log.Contains("moved it to"));
        Assert.Empty(fresh.Store.Keys);
        fresh.Store.SetString("after", "ok");
        Assert.Equal("ok", fresh.Store.GetString("after"));
    }
}
