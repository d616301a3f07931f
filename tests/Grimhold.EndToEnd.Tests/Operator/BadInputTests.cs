/*
 * Starts the game or its master server with a bad address, a busy port, a damaged store or an
 * unusable data folder, and checks what the operator is told. Each test sets up the fault, runs a
 * separate process to its end, then compares exit code, stdout and stderr. Stderr must hold
 * exactly one non-blank line. Exit code 2 goes with refused arguments, unusable folders and a busy
 * master-server port, 1 with a host or join that failed, and 0 with store damage the game gets
 * past.
 */
using Microsoft.Data.Sqlite;

namespace Grimhold.EndToEnd.Tests.Operator;

/// <summary>What a player or a server operator sees when the address, the port or the data folder is wrong.</summary>
public class BadInputTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Trimming also strips the carriage return of Windows line ends, and blank lines vanish, so
    /// Assert.Single counts only lines with text.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("--join", "999.1.1.1:25000")]
    [InlineData("--join", "10.0.0:25000")]
    [InlineData("--join", "bad host:25000")]
    [InlineData("--join", "127.0.0.1:0")]
    [InlineData("--master-server", "300.2.3.4:23466")]
    [InlineData("--master-server", "host!:23466")]
    public async Task Address_that_is_no_address_is_refused_before_anything_starts(string flag, string address)
    {
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--frames", "1", flag, address);
        Assert.Equal(2, code);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains(flag, line);
        Assert.Contains(address, line);
        // Empty stdout shows the refusal came before the game printed anything, though --frames 1
        // would have let it run.
        Assert.Equal("", stdout);
    }

    [Fact]
    public async Task Host_on_a_port_another_process_holds_says_so_and_exits_1()
    {
        using var dir = new TempDir();
        // The holder is not disposed until the test ends, so the port is still taken when the host
        // tries it.
        using var holder = FreePort.Held();
        int port = FreePort.PortOf(holder);
        using var host = new GameProcess(new[] { "--host", "zombieland", "--port", port.ToString(), "--headless", "--seconds", "30", "--data-dir", dir.Path });
        int code = await host.WaitAsync(Limit);
        Assert.True(code == 1, $"exit {code}\n{host.Stdout}\n{host.Stderr}");
        var line = Assert.Single(Lines(host.Stderr));
        Assert.Contains($"port {port}: port in use", line);
        Assert.Contains("hosting zombieland failed", line);
        // a failed host must not go on to join its own port as a client
        Assert.DoesNotContain("Connecting to", host.Stdout);
        Assert.DoesNotContain("zombieland was loaded", host.Stdout);
    }

    /// <summary>
    /// The two rows fail at different stages: the first address needs no lookup but nobody answers
    /// there, while the second lies in the reserved .invalid domain, which is not meant to resolve.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "Popup: Could not connect to the game: no game answered there within the connection time-out", "no game answered there")]
    [InlineData("nosuchhost.invalid", "Popup: Could not connect to the game: the address cannot be resolved", "cannot resolve address")]
    public async Task Join_where_no_game_answers_fails_with_the_popup_line_and_exit_1(string address, string popup, string reason)
    {
        using var dir = new TempDir();
        string target = $"{address}:{FreePort.Udp()}";
        using var client = new GameProcess(new[] { "--join", target, "--headless", "--seconds", "50", "--data-dir", dir.Path });
        int code = await client.WaitAsync(Limit);
        Assert.True(code == 1, $"exit {code}\n{client.Stdout}\n{client.Stderr}");
        Assert.Contains(popup, client.Stdout);
        var line = Assert.Single(Lines(client.Stderr));
        Assert.Contains($"could not join {target}: {reason}", line);
        Assert.DoesNotContain("Client Load level", client.Stdout);
    }

    [Theory]
    [InlineData("--frames,5", "--frames")]
    [InlineData("--host,zombieland", "--host")]
    [InlineData("--port,23466,--headless", "--headless")]
    public async Task Master_server_refuses_flags_it_would_ignore(string args, string named)
    {
        // The row --port,23466,--headless becomes master-server --port 23466 --headless; --port is
        // accepted there, so the message must name --headless.
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, new[] { "master-server" }.Concat(args.Split(',')).ToArray());
        Assert.Equal(2, code);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains($"master-server mode takes only --port, --seconds, --expiry and --data-dir (not {named})", line);
        Assert.Equal("", stdout);
    }

    [Fact]
    public async Task Master_server_on_a_port_in_use_says_so_and_exits_2()
    {
        using var holder = FreePort.Held();
        int port = FreePort.PortOf(holder);
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, "master-server", "--port", port.ToString(), "--seconds", "20");
        // Here a busy port gives 2, while a game host in the same case gives 1.
        Assert.Equal(2, code);
        Assert.Equal($"Grimhold: cannot listen on port {port}: port in use", Assert.Single(Lines(stderr)));
        Assert.DoesNotContain("listening", stdout);
    }

    [Fact]
    public async Task Corrupt_store_is_moved_aside_untouched_and_the_new_store_keeps_what_the_run_wrote()
    {
        using var dir = new TempDir();
        var junk = new byte[4096];
        // A fixed seed gives the same junk on each run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(dir.Path, "grimhold.db"), junk);

        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--frames", "20", "--data-dir", dir.Path, "--offline", "sandbox", "--name", "Vera");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "grimhold.db.corrupt-*"));
        // Byte equality shows the bad file was kept whole, not repaired or cut short.
        Assert.Equal(junk, File.ReadAllBytes(aside));
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("unreadable", line);
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Contains("sandbox was loaded", stdout);

        // the fresh store is a real file: it opens cleanly and holds the name the game saved
        using (var rt = new Engine.Runtime(new Engine.RuntimeOptions { DataDir = dir.Path }))
            Assert.Equal("Vera", rt.Store.GetString("user_name", ""));
        // Counted again after the reopening above: still one file, so the fresh store was not set
        // aside in its turn.
        Assert.Single(Directory.GetFiles(dir.Path, "grimhold.db.corrupt-*"));
    }

    /// <summary>
    /// Both rows use the key under which the game later saves its name: the first has a NULL value,
    /// the second text in the kind column and a one-byte blob as value.
    /// </summary>
    [Theory]
    [InlineData("'user_name', 0, NULL")]
    [InlineData("'user_name', 'zero', X'00'")]
    public async Task Store_row_that_cannot_be_read_is_named_once_and_the_game_starts_with_the_rest(string row)
    {
        using var dir = new TempDir();
        string db = Path.Combine(dir.Path, "grimhold.db");
        // Without pooling, leaving this block really closes the file, so no handle of the test
        // remains when the game opens it.
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // an untyped table, as an older or hand-edited file may have, takes any value
            cmd.CommandText = $"CREATE TABLE kv (key PRIMARY KEY, kind, value); INSERT INTO kv VALUES ('UID', 0, 'A1'), ({row});";
            cmd.ExecuteNonQuery();
        }

        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--frames", "20", "--data-dir", dir.Path, "--offline", "sandbox", "--name", "Vera");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("skipped a row it cannot read", line);
        Assert.Contains("\"user_name\"", line);
        Assert.Contains("sandbox was loaded", stdout);
        Assert.Empty(Directory.GetFiles(dir.Path, "grimhold.db.corrupt-*"));

        using var rt = new Engine.Runtime(new Engine.RuntimeOptions { DataDir = dir.Path });
        // The name given on the command line has replaced the bad row, the good UID row survived,
        // and reopening logs no error.
        Assert.Equal("Vera", rt.Store.GetString("user_name", ""));
        Assert.Equal("A1", rt.Store.GetString("UID", ""));
        Assert.Empty(rt.Log.Errors);
    }

    /// <summary>
    /// {file} becomes the path of the plain file made below, and {file}/sub a path beneath it;
    /// /proc has no placeholder and is used as it stands.
    /// </summary>
    [Theory]
    [InlineData("{file}", "cannot be created")]
    [InlineData("{file}/sub", "cannot be created")]
    [InlineData("/proc", "is not writable")] // there even root can make no file
    public async Task Data_folder_that_cannot_hold_files_is_named_in_one_line_and_exit_2(string where, string complaint)
    {
        using var dir = new TempDir();
        // a plain file where the folder should be: refused even for root, unlike a read-only mode
        string file = Path.Combine(dir.Path, "taken");
        File.WriteAllText(file, "not a folder");
        string target = where.Replace("{file}", file);
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--frames", "1", "--data-dir", target);
        Assert.Equal(2, code);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains($"data folder {target} {complaint}", line);
        Assert.Equal("", stdout);
        // The refused run must leave the file in the way as it was, neither deleted nor
        // overwritten.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}
