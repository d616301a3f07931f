/*
 * Turns the arguments into an exit code: 2 when they do not parse, 0 after help or version,
 * otherwise whatever GameHost.Run returns.
 */
using Grimhold.App;

var options = GameOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Grimhold: {error}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine($"Grimhold {GameHost.Version} (network key {GameHost.NetworkKey})");
    return 0;
}
return GameHost.Run(options);
