namespace Grimhold.Engine;

/// <summary>Which row of a keyed state method a call is about; the default for methods without a key.</summary>
internal readonly record struct StateKey(long Number, string? Text);
