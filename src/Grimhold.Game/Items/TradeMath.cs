namespace Grimhold.Game.Items;

/// <summary>
/// The sums of a trade, in 64 bits: a price times a count never wraps, and a sum that no
/// inventory slot could hold (more than a 32-bit count) is reported as such instead of cut.
/// </summary>
public static class TradeMath
{
    /// <summary>What <paramref name="count"/> units cost at <paramref name="price"/> each; a price below 0 counts as 0.</summary>
    public static long Total(int price, int count) => (long)Math.Max(price, 0) * Math.Max(count, 0);

    /// <summary>What a trader pays for <paramref name="count"/> units: <paramref name="percent"/> of the price, rounded down.</summary>
    public static long Payment(int price, int count, int percent) => Total(price, count) * Math.Clamp(percent, 0, 100) / 100;

    /// <summary>Whether a slot already holding <paramref name="held"/> units can take <paramref name="more"/> without going past a 32-bit count.</summary>
    public static bool Holds(long held, long more) => held >= 0 && more >= 0 && held + more <= int.MaxValue;
}
