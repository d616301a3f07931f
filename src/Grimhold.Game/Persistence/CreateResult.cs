namespace Grimhold.Game.Persistence;

/// <summary>Outcome of creating a character: success and the key it was given.</summary>
public struct CreateResult
{
    public bool IsSuccess;
    public string CharacterKey = "";

    public CreateResult() { }
}
