using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Grimhold.Game.Items;

/// <summary>
/// Unique IDs of the device's user, characters and player-built objects: three upper-case
/// hexadecimal numbers without leading zeros joined by "-": whole seconds since 1970-01-01 08:00 UTC,
/// microseconds since the game started, and a number from one generator seeded once with a count of
/// the IDs made so far in its upper bits. All three are 64-bit, so none wraps within any run, and the
/// count makes two IDs of the same instant differ. Making one never fails.
/// </summary>
public static class UniqueID
{
    static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);
    static readonly long started = Stopwatch.GetTimestamp();
    // one generator for the whole run, seeded once: its state steps by a fixed odd constant per ID
    static readonly ulong seed = (ulong)DateTime.UtcNow.Ticks ^ (ulong)Environment.ProcessId << 40 ^ (ulong)Stopwatch.GetTimestamp();
    static long made;

    /// <summary>Bits of the third group drawn from the generator; the count of IDs made fills the rest.</summary>
    public const int RandomBits = 30;

    public static string New()
    {
        long count = Interlocked.Increment(ref made);
        long seconds = Math.Max(0L, (long)Math.Round((DateTime.UtcNow - Epoch).TotalSeconds));
        long micros = Math.Max(0L, Stopwatch.GetElapsedTime(started).Ticks / (TimeSpan.TicksPerMillisecond / 1000));
        ulong random = Mix(seed + (ulong)count * 0x9E3779B97F4A7C15UL) & ((1UL << RandomBits) - 1);
        long third = (long)(((ulong)count << RandomBits | random) & long.MaxValue);
        return Format(seconds, micros, third);
    }

    /// <summary>The text of three groups; negative values are shown as 0.</summary>
    public static string Format(long first, long second, long third)
    {
        var sb = new StringBuilder(40);
        sb.Append(Math.Max(first, 0).ToString("X", CultureInfo.InvariantCulture)).Append('-')
          .Append(Math.Max(second, 0).ToString("X", CultureInfo.InvariantCulture)).Append('-')
          .Append(Math.Max(third, 0).ToString("X", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    // SplitMix64's output step: a fixed, well-spread bijection of the 64-bit state
    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
