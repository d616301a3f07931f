namespace Grimhold.Engine;

/// <summary>Which row of a keyed state method a call is about; the default for methods without a key.</summary>
internal readonly record struct StateKey(long Number, string? Text)
{
    /// <summary>The key a value of a key argument makes, as <see cref="ArgFrame.KeyAt"/> reads it; null when the value is not of the argument's type.</summary>
    public static StateKey? Of(object? value, byte code) => (code, value) switch
    {
        (Wire.TInt, int i) => new StateKey(i, null),
        (Wire.TBool, bool b) => new StateKey(b ? 1 : 0, null),
        (Wire.TPlayer, NetworkPlayer p) => new StateKey(p.Number, null),
        (Wire.TString, string s) => new StateKey(0, s),
        (Wire.TString, null) => new StateKey(1, null),
        _ => null,
    };
}
