using Grimhold.Engine;
using Grimhold.Game.Net;

namespace Grimhold.Game.Combat;

/// <summary>Removes a networked object, on every peer, <see cref="duration"/> seconds after it was made; it outlasts level loads till then.</summary>
public class DestroyTest : Behaviour
{
    public float duration = 5f;

    float temp;

    public override void OnCreate()
    {
        temp = Clock.Time;
        KeepOnLoad(gameObject);
    }

    public override void OnFrame()
    {
        if (Clock.Time <= temp + duration) return;
        // a copy on a peer that may not remove it waits for the removal, instead of asking every frame
        var view = GetComponent<NetworkView>();
        if (view != null && view.ViewID != 0 && PeerRole.IsClient && !view.IsMine) return;
        Remove();
    }

    public void Remove()
    {
        var view = GetComponent<NetworkView>();
        if (view == null || view.ViewID == 0 || PeerRole.IsOffline)
        {
            Destroy(gameObject);
            return;
        }
        Network.RemoveRPCs(view);
        Network.Destroy(view.ViewID);
    }
}
