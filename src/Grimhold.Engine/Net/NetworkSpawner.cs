using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// Networked creation and removal: a registered template created on every peer with ids from its
/// owner's range, and an object removed on every peer, both kept right in the host's join buffer.
/// </summary>
internal sealed class NetworkSpawner(NetworkPeer peer)
{
    readonly WireWriter scratch = new(512);
    readonly List<NetworkView> owned = new();

    Runtime Runtime => peer.Runtime;
    NetworkStats Stats => peer.Stats;
    JoinBuffer Buffer => peer.Buffer;

    /// <summary>Creates a registered template on every peer; buffered on the host for later joiners.</summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group)
    {
        var tpl = Runtime.Templates.Get(templateName);
        if (tpl == null)
        {
            Runtime.Log.Write(LogLevel.Error, $"no template named \"{templateName}\" to create over the network");
            return null;
        }
        var type = peer.PeerType;
        if (type == NetworkPeerType.Connecting)
        {
            Runtime.Log.Write(LogLevel.Warning, $"cannot create {templateName} while connecting");
            return null;
        }
        if (type == NetworkPeerType.Client && !Runtime.Templates.IsClientCreatable(templateName))
        {
            Runtime.Log.Write(LogLevel.Error, $"{templateName} is not registered as client-creatable; only the host creates it over the network");
            return null;
        }
        int count = Math.Max(CountViews(tpl), 1);
        int baseId = peer.ViewTable.Allocate(count);
        int localNumber = peer.LocalNumber;
        int owner = localNumber < 0 ? 0 : localNumber;
        var go = CreateLocal(tpl, templateName, position, rotation, baseId, owner, group);
        if (type == NetworkPeerType.Disconnected) return go;
        int prefix = peer.LevelPrefix;
        scratch.Clear();
        peer.WriteMessage(scratch, Wire.Create, w => WriteCreate(w, prefix, baseId, owner, group, templateName, position, rotation));
        var message = scratch.ToArray();
        bool send = peer.IsSendingEnabled(group);
        if (type == NetworkPeerType.Server)
        {
            if (send) foreach (var r in peer.Remotes.Values) r.Reliable.Raw(message);
            Buffer.AddCreate(owner, baseId, count, group, message);
        }
        else if (peer.Server is { } server && send) server.Reliable.Raw(message);
        return go;
    }

    static int CountViews(GameObject tpl) => tpl.SelfAndDescendants().Sum(o => o.components.Count(c => c is NetworkView));

    static void WriteCreate(WireWriter w, int prefix, int baseId, int owner, int group, string name, Vector3 pos, Quaternion rot)
    {
        w.Int(prefix);
        w.Int(baseId);
        w.Int(owner);
        w.Int(group);
        w.String(name);
        w.Vector3(pos);
        w.Quaternion(rot);
    }

    GameObject CreateLocal(GameObject tpl, string name, Vector3 pos, Quaternion rot, int baseId, int owner, int group)
    {
        var copy = TemplateCopier.Copy(tpl);
        int i = 0;
        foreach (var o in copy.SelfAndDescendants())
            foreach (var c in o.components)
                if (c is NetworkView v)
                {
                    v.AssignId(baseId + i++);
                    v.networkCreated = true;
                    v.ownerNumber = owner;
                    v.Group = group;
                }
        copy.Transform.LocalPosition = pos;
        copy.Transform.LocalRotation = rot;
        Runtime.Scene.Add(copy);
        var info = new NetworkMessageInfo(peer.PlayerFor(owner), peer.Time, copy.GetComponent<NetworkView>());
        foreach (var c in copy.components.ToArray())
            if (c is Behaviour b && b.Info.Overrides(nameof(Behaviour.OnNetworkInstantiate)) && !b.IsDestroyed)
            {
                try { b.OnNetworkInstantiate(info); }
                catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"{b.GetType().Name}.OnNetworkInstantiate threw {e.GetType().Name}: {e.Message}"); }
            }
        return copy;
    }

    public void HandleCreate(NetworkPeer.Remote from, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        if (!r.Int(out var prefix) || !r.Int(out var baseId) || !r.Int(out var owner) || !r.Int(out var group)
            || !r.String(out var name, Wire.MaxNameBytes) || !r.Vector3(out var pos) || !r.Quaternion(out var rot) || !r.AtEnd)
        { peer.Bad(from, ref Stats.Malformed, "creation"); return; }
        bool host = peer.IsServer;
        if (host)
        {
            owner = from.Number;
            if (NetworkViews.OwnerOfAllocated(baseId) != from.Number) { peer.Bad(from, ref Stats.Refused, $"creation with view id {baseId} outside its range"); return; }
        }
        if (prefix < peer.LevelPrefix) { Stats.StalePrefix++; return; }
        var tpl = Runtime.Templates.Get(name);
        if (tpl == null) { peer.Bad(from, ref Stats.UnknownTemplate, $"creation of unknown template \"{name}\""); return; }
        if (host && !Runtime.Templates.IsClientCreatable(name) && !peer.Limits.ClientCreatable.Contains(name))
        {
            Runtime.Log.Write(LogLevel.Warning, $"dropped creation of {name} from player {from.Number}: clients may not create it");
            peer.Bad(from, ref Stats.Refused, $"creation of {name}, which clients may not create");
            return;
        }
        int count = Math.Max(CountViews(tpl), 1);
        for (int i = 0; i < count; i++)
            if (peer.FindView(baseId + i) != null) { peer.Bad(from, ref Stats.Malformed, $"creation over live view {baseId + i}"); return; }
        if (host && peer.Limits.RefuseCreation(Buffer, ref from.Creations, from.Number, peer.Time) is { } why)
        {
            peer.Bad(from, ref Stats.CreationsRefused, $"creation of {name}: {why}", 0.5);
            return;
        }
        // the template's own check, at most at the creation rate; an honest player's lag can trip it, so it weighs light
        if (host && Runtime.Templates.RefuseCreation(name, peer.PlayerFor(from.Number), pos, rot) is { } refused)
        {
            peer.Bad(from, ref Stats.Refused, $"creation of {name}: {refused}", 0.5);
            return;
        }
        CreateLocal(tpl, name, pos, rot, baseId, owner, group);
        if (!host) return;
        scratch.Clear();
        peer.WriteMessage(scratch, Wire.Create, w => WriteCreate(w, prefix, baseId, owner, group, name, pos, rot));
        var message = scratch.ToArray();
        if (peer.IsSendingEnabled(group))
            foreach (var other in peer.Remotes.Values)
                if (other.Number != from.Number) other.Reliable.Raw(message);
        Buffer.AddCreate(owner, baseId, count, group, message);
    }

    /// <summary>
    /// Removes a view's object on every peer, and its creation and calls from the host's buffer.
    /// An object placed in the level has no creation to drop, so the host buffers the removal
    /// instead: a later joiner loads the level with the object in it and must lose it too.
    /// </summary>
    public void Destroy(NetworkView? view)
    {
        if (view == null || view.IsDestroyed) return;
        var type = peer.PeerType;
        if (type == NetworkPeerType.Client && !view.IsMine)
        {
            Runtime.Log.Write(LogLevel.Warning, $"{view.gameObject.Name} belongs to player {view.ownerNumber}; only the host or the owner removes it");
            return;
        }
        int id = view.ViewID;
        bool placed = !view.networkCreated;
        int group = view.Group;
        RemoveLocal(view);
        if (type is NetworkPeerType.Disconnected or NetworkPeerType.Connecting || id == 0) return;
        int prefix = peer.LevelPrefix;
        var message = RemovalMessage(prefix, id, 0);
        if (message == null) return;
        if (type == NetworkPeerType.Server)
        {
            foreach (var r in peer.Remotes.Values) r.Reliable.Raw(message);
            // a joiner gets it marked as replayed: for it the removal is old news, not something happening now
            if (placed && RemovalMessage(prefix, id, Wire.RemovalReplayed) is { } replay)
                Buffer.AddRemoval(id, group, replay);
        }
        else peer.Server?.Reliable.Raw(message);
    }

    byte[]? RemovalMessage(int prefix, int id, byte flags)
    {
        scratch.Clear();
        return peer.WriteMessage(scratch, Wire.Remove, w => { w.Int(prefix); w.Int(id); w.Byte(flags); }) ? scratch.ToArray() : null;
    }

    void RemoveLocal(NetworkView view, bool replayed = false, bool ownerLeft = false)
    {
        var go = view.gameObject;
        var ids = new List<int>();
        foreach (var o in go.SelfAndDescendants())
            foreach (var c in o.components)
                if (c is NetworkView v)
                {
                    if (v.ViewID != 0) ids.Add(v.ViewID);
                    if (v.registered) peer.Unregister(v);
                    v.RemovedByReplay = replayed;
                    v.RemovedWithOwner = ownerLeft;
                }
        if (peer.IsServer) Buffer.Forget(ids);
        SceneObject.Destroy(go);
    }

    public void HandleRemove(NetworkPeer.Remote from, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        bool host = peer.IsServer;
        if (!r.Int(out var prefix) || !r.Int(out var id) || !r.Byte(out var flags) || !r.AtEnd || (flags & ~Wire.RemovalFlags) != 0)
        { peer.Bad(from, ref Stats.Malformed, "removal"); return; }
        bool replayed = (flags & Wire.RemovalReplayed) != 0;
        bool ownerLeft = (flags & Wire.RemovalOwnerLeft) != 0;
        // only the host replays its buffer, or sees an owner leave; a client's removal is always happening now
        if (host && replayed) { peer.Bad(from, ref Stats.Malformed, "removal marked as replayed"); return; }
        if (host && ownerLeft) { peer.Bad(from, ref Stats.Malformed, "removal marked as its owner leaving"); return; }
        // from an earlier level: the object of that id here is another one
        if (prefix < peer.LevelPrefix) { Stats.StalePrefix++; return; }
        var view = peer.FindView(id);
        if (view == null)
        {
            // a joiner gets the removals buffered for its level; an object it never had is nothing to remove
            if (host) peer.Bad(from, ref Stats.UnknownView, $"removal of unknown view {id}", 0.5);
            else Stats.UnknownView++;
            return;
        }
        if (host && view.ownerNumber != from.Number) { peer.Bad(from, ref Stats.Refused, $"removal of view {id} it does not own"); return; }
        RemoveLocal(view, replayed, ownerLeft);
        if (!host) return;
        var message = RemovalMessage(prefix, id, 0);
        if (message == null) return;
        foreach (var other in peer.Remotes.Values)
            if (other.Number != from.Number) other.Reliable.Raw(message);
    }

    /// <summary>
    /// On the host: removes one view's object on every peer, marked as gone with a player who left
    /// (<see cref="NetworkView.RemovedWithOwner"/>), for objects the host made on that player's behalf.
    /// </summary>
    public void DestroyWithLeaver(NetworkView? view)
    {
        if (view == null || view.IsDestroyed || peer.PeerType != NetworkPeerType.Server) return;
        int id = view.ViewID;
        RemoveLocal(view, ownerLeft: true);
        if (id == 0 || RemovalMessage(peer.LevelPrefix, id, Wire.RemovalOwnerLeft) is not { } message) return;
        foreach (var r in peer.Remotes.Values) r.Reliable.Raw(message);
    }

    /// <summary>
    /// On the host: removes every object a player created over the network, on all peers, in one
    /// walk of the views. The removals are marked <see cref="NetworkView.RemovedWithOwner"/>: the
    /// objects go because their player went, not because anything happened to them.
    /// </summary>
    public void DestroyPlayerObjects(NetworkPlayer player)
    {
        if (peer.PeerType == NetworkPeerType.Client) return;
        owned.Clear();
        foreach (var v in peer.ViewTable.All)
            if (v.networkCreated && v.ownerNumber == player.Number && !v.IsDestroyed && v.registered) owned.Add(v);
        // a creation's root view has the lowest of its ids: removing it first takes its children along
        owned.Sort(static (a, b) => a.ViewID.CompareTo(b.ViewID));
        bool host = peer.IsServer;
        foreach (var v in owned)
        {
            if (!v.registered || v.IsDestroyed) continue;
            int id = v.ViewID;
            RemoveLocal(v, ownerLeft: true);
            if (!host || RemovalMessage(peer.LevelPrefix, id, Wire.RemovalOwnerLeft) is not { } message) continue;
            foreach (var r in peer.Remotes.Values) r.Reliable.Raw(message);
        }
        owned.Clear();
    }
}
