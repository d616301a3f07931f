using Grimhold.Engine;
using Grimhold.Game.Net;

namespace Grimhold.Game.AI;

/// <summary>
/// Drives every <see cref="AICharacterController"/> of the scene from one place, once a frame, on
/// the authoritative peer, by the same rules and on the controllers' own fields. Each controller
/// keeps its idle sounds and its life clock; while this driver is on, a controller's own step does
/// nothing else, so an AI is never driven twice in a frame.
/// </summary>
public class MassiveAIController : Behaviour
{
    /// <summary>Kept for the scene data: each AI hunts by its own tags.</summary>
    public string PlayerTag = "Player";
    public List<AICharacterController> ai = new();

    static readonly RuntimeLocal<MassiveAIController?> active = new();
    // refilled every frame rather than made anew
    [NotCopied] List<AICharacterController>? found;

    /// <summary>The enabled central driver of the runtime being stepped, if there is one.</summary>
    public static MassiveAIController? ActiveDriver =>
        active.Value is { } m && !m.IsDestroyed && m.IsActiveAndEnabled ? m : null;

    public override void OnEnable() => active.Value = this;

    public override void OnDisable()
    {
        if (active.Value == this) active.Value = null;
    }

    public override void OnFrame()
    {
        if (!PeerRole.IsAuthoritative) return;
        // a second driver in the scene leaves the driving to the first
        if (ActiveDriver != this) return;
        var list = found ??= new List<AICharacterController>();
        CurrentRuntime.Scene.FindAll(list);
        ai = list;
        foreach (var a in ai)
        {
            if (a.IsDestroyed) continue;
            a.EnsureStarted();
            a.Drive(central: true);
        }
    }
}
