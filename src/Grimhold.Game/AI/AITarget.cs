using Grimhold.Engine;

namespace Grimhold.Game.AI;

/// <summary>One tag the <see cref="AIManager"/> keeps, with the objects found carrying it (none until the first refresh finds some).</summary>
public sealed class AITarget
{
    public string Tag = "";
    public List<GameObject>? Targets;
}
