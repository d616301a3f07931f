namespace Grimhold.Content.Characters;

/// <summary>One playable body: the template it is registered as, a title for the creator, and its look.</summary>
public sealed record PlayerBodyRow(string Template, string Title, BodyLook Look)
{
    /// <summary>The template of the body it leaves when it dies.</summary>
    public string DeadTemplate => Template + CharacterBodies.DeadSuffix;
}
