namespace Grimhold.Engine.Tests.Physics;

/// <summary>Records collision callbacks and the thread the last enter arrived on.</summary>
sealed class CollisionLog : Behaviour
{
    public readonly List<Collision> Entered = new();
    public int Exited;
    public int Thread = -1;
    public override void OnCollisionEnter(Collision c) { Entered.Add(c); Thread = Environment.CurrentManagedThreadId; }
    public override void OnCollisionExit(Collision c) => Exited++;
}
