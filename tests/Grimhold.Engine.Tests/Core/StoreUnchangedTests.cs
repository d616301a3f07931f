/*
 * Counts commit attempts through the seam's Fail callback while two writes go to one key, then
 * reopens the file to check that the second value is the one stored.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

/// <summary>A value the file already holds is not written again; one that has not reached the disk is.</summary>
public class StoreUnchangedTests
{
    const int SqliteIoErr = 10;

    /// <summary>
    /// The prefix picks the setter, s for SetString and i for SetInt. Text 5 and int 5 differ in
    /// kind, so both are committed; after a failed first write the equal second one is tried too,
    /// making 2.
    /// </summary>
    [Theory]
    [InlineData("same string", "s:a", "s:a", false, 1)]
    [InlineData("another string", "s:a", "s:b", false, 2)]
    [InlineData("same text as an int", "s:5", "i:5", false, 2)]
    [InlineData("same string after the first write failed", "s:a", "s:a", true, 2)]
    public void A_write_commits_only_what_the_file_does_not_hold(string what, string first, string second, bool firstFails, int commits)
    {
        using var dir = new TempDir();
        string db = Path.Combine(dir.Path, "kv.db");
        int tries = 0;
        var seam = new StoreSeam { RetryInterval = TimeSpan.Zero };
        seam.Fail = at =>
        {
            if (at != StoreBoundary.Commit) return 0;
            tries++;
            // tries is raised before this test, so the first commit alone can fail.
            return firstFails && tries == 1 ? SqliteIoErr : 0;
        };
        using (var store = KeyValueStore.Open(db, new GameLog(null, false), seam))
        {
            void Write(string v)
            {
                if (v[0] == 's') store.SetString("key", v[2..]);
                else store.SetInt("key", int.Parse(v[2..], System.Globalization.CultureInfo.InvariantCulture));
            }
            Write(first);
            Write(second);
            Assert.True(commits == tries, what);
            Assert.Equal(0, store.UnsavedCount);
        }
        using var reopened = KeyValueStore.Open(db, new GameLog(null, false));
        string stored = second[0] == 's' ? reopened.GetString("key") : reopened.GetInt("key").ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(second[2..], stored);
    }
}
