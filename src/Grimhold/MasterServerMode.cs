namespace Grimhold.App;

/// <summary>`Grimhold master-server --port N`: keeps the list of hosted games.</summary>
public static class MasterServerMode
{
    public static int Run(GameOptions o, string dataDir)
    {
        Console.Error.WriteLine("Grimhold: master-server mode is not built yet");
        return 2;
    }
}
