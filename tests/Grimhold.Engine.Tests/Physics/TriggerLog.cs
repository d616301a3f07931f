namespace Grimhold.Engine.Tests.Physics;

/// <summary>Records trigger callbacks in order; a run of stays is kept as one.</summary>
sealed class TriggerLog : Behaviour
{
    public readonly List<string> Events = new();
    public override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    public override void OnTriggerStay(Collider other) { if (Events.Count == 0 || Events[^1] != "stay " + other.Name) Events.Add("stay " + other.Name); }
    public override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}
