namespace Grimhold.Engine.Ads;

/// <summary>The provider of a build without advertising: nothing is ever ready, so every show does nothing.</summary>
public sealed class NoAdProvider : IAdProvider
{
    public static readonly NoAdProvider Instance = new();

    public void ConfirmKind(AdKind kind) { }
    public void Initialize(string appKey, AdKind kinds) { }
    public void SetAutoCache(AdKind kinds, bool on) { }
    public bool IsLoaded(AdKind kinds) => false;
    public bool Show(AdKind kinds) => false;
    public bool IsShowing => false;
}
