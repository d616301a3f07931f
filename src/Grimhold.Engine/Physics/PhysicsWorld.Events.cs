/*
 * Turns what touches or overlaps after a solver step into enter, stay and exit callbacks on
 * behaviours. DispatchContacts reads the solver's contacts and DispatchTriggers queries its tree.
 * Both collect this step's pairs, compare them with the stored pairs of the last step, store the
 * new set and only then call out. The stored set stays live during the callbacks: ForgetPairs
 * takes a leaving collider's pairs out of it, and the senders look a pair up again before an enter
 * or stay. Deliveries go to the collider's object, then to its rigid body's object when that is
 * another one.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grimhold.Engine;

// Contact and trigger callbacks, found after each solver step and sent on the stepping thread.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Used as a set: the value is only ever true, and the keys come from Key. During dispatch it
    /// is also the live record of which contacts still hold.
    /// </summary>
    readonly Dictionary<(Collider, Collider), bool> contactPairs = new();
    readonly Dictionary<(Collider, Collider), bool> nextContactPairs = new();
    readonly List<(Collider a, Collider b, ContactPoint[] points)> entered = new();
    Dictionary<(Collider, Collider), bool> triggerPairs = new();
    Dictionary<(Collider, Collider), bool> nextTriggerPairs = new();
    readonly List<IDynamicTreeProxy> scratch = new();
    /// <summary>
    /// Reused each step to avoid allocation. ForgetPairs makes lists of its own instead, since a
    /// callback can reach it while these are being walked.
    /// </summary>
    readonly List<(Collider, Collider)> exitedScratch = new(), triggerEnters = new(), triggerStays = new(), triggerExits = new();

    /// <summary>
    /// Orders a pair by Uid so that both ways round give one key: Uids 7 and 3 become (3, 7)
    /// whichever comes first. A lookup with an unordered pair could miss.
    /// </summary>
    static (Collider, Collider) Key(Collider a, Collider b) =>
        a.Uid <= b.Uid ? (a, b) : (b, a);

    /// <summary>
    /// A collider leaves the world while touching or inside others: each pair ends now, with one exit
    /// to each side that still hears callbacks. The side going away hears it only when its object
    /// lives on (the collider alone was disabled or removed); when its whole object is deactivated or
    /// destroyed its behaviours are already switched off, so only the other side is told.
    /// </summary>
    void ForgetPairs(Collider c)
    {
        // Created only on the first match, so a collider with no pairs costs two scans and no
        // list. They are local because a callback below can remove another collider and enter this
        // method again.
        List<(Collider, Collider)>? touching = null, inside = null;
        foreach (var k in contactPairs.Keys) if (k.Item1 == c || k.Item2 == c) (touching ??= new()).Add(k);
        foreach (var k in triggerPairs.Keys) if (k.Item1 == c || k.Item2 == c) (inside ??= new()).Add(k);
        if (touching == null && inside == null) return;
        // drop every pair before any callback runs, so a callback that removes more finds nothing twice
        if (touching != null) foreach (var k in touching) contactPairs.Remove(k);
        if (inside != null) foreach (var k in inside) triggerPairs.Remove(k);
        if (touching != null)
            foreach (var (a, b) in touching)
            {
                var other = a == c ? b : a;
                // The other side is tested at its turn, as an earlier callback may have taken it
                // out of the world. An exit carries no points and zero velocity.
                if (other.world == this && Hears(other)) Send(other, c, new Collision(c, other, Array.Empty<ContactPoint>(), Vector3.Zero), enter: false);
                if (Hears(c)) Send(c, other, new Collision(other, c, Array.Empty<ContactPoint>(), Vector3.Zero), enter: false);
            }
        if (inside != null)
            foreach (var (a, b) in inside)
            {
                var other = a == c ? b : a;
                if (other.world == this && Hears(other)) ForEachReceiver(other, nameof(Behaviour.OnTriggerExit), r => r.OnTriggerExit(c));
                if (Hears(c)) ForEachReceiver(c, nameof(Behaviour.OnTriggerExit), r => r.OnTriggerExit(other));
            }
    }

    static bool Hears(Collider c) => c.owner is { } go && !go.Removing && !go.IsDestroyed && go.ActiveInHierarchy;

    Collider? ColliderOfShape(ulong shapeId, RigidBody body)
    {
        // Falls back to the collider tagged on the body when the shape id is not registered. The
        // result is null if the tag is something else, and DispatchContacts then skips the
        // contact.
        if (shapeOwners.TryGetValue(shapeId, out var c)) return c;
        return body.Tag as Collider;
    }

    Vector3 PreVelocity(Collider c)
    {
        if (c.rigidbody != null) return c.rigidbody.ImpactVelocity;
        if (c is CharacterController cc) return cc.Velocity;
        return Vector3.Zero;
    }

    void DispatchContacts()
    {
        nextContactPairs.Clear();
        entered.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].body;
            if (b == null) continue;
            foreach (var arb in b.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                // low bits: points in touch; the next four: points kept ahead of a touch (look-ahead contacts)
                if ((cd.UsageMask & (ContactData.MaskContactAll | ContactData.MaskContactAll << 4)) == 0) continue;
                var ca = ColliderOfShape(cd.Key.Key1, arb.Body1);
                var cb = ColliderOfShape(cd.Key.Key2, arb.Body2);
                if (ca == null || cb == null || ca == cb) continue;
                var key = Key(ca, cb);
                // One pair can turn up several times, through the contact list of either body or
                // through several shapes, and only the first arbiter is used.
                if (nextContactPairs.ContainsKey(key)) continue;
                nextContactPairs[key] = true;
                if (contactPairs.ContainsKey(key)) continue;
                // Points are copied out here, before any callback runs. The pair keeps the
                // solver's order, not Key's, so later lookups must go through Key again.
                entered.Add((ca, cb, Points(ref cd, arb.Body1, ca, cb)));
            }
        }
        var exited = exitedScratch;
        exited.Clear();
        foreach (var k in contactPairs.Keys) if (!nextContactPairs.ContainsKey(k)) exited.Add(k);
        contactPairs.Clear();
        // The new set is in place before the first callback, so ForgetPairs called from one edits
        // the very set the loop below checks.
        foreach (var k in nextContactPairs.Keys) contactPairs[k] = true;

        foreach (var (a, b, pts) in entered)
        {
            // Both are read before either side is called, so the two collisions carry opposite
            // values. With a moving at 5 along X and b at rest, a is given -5 and b is given +5.
            var va = PreVelocity(a);
            var vb = PreVelocity(b);
            // a callback may have removed one of them already (and sent the exit): no enter after that
            if (!contactPairs.ContainsKey(Key(a, b))) continue;
            Send(a, b, new Collision(b, a, pts, vb - va), enter: true);
            if (!contactPairs.ContainsKey(Key(a, b))) continue;
            var flipped = pts.Select(p => new ContactPoint(p.Point, -p.Normal, p.Separation, b, a)).ToArray();
            Send(b, a, new Collision(a, b, flipped, va - vb), enter: true);
        }
        foreach (var (a, b) in exited)
        {
            if (a.world != this || b.world != this) continue;
            Send(a, b, new Collision(b, a, Array.Empty<ContactPoint>(), Vector3.Zero), enter: false);
            Send(b, a, new Collision(a, b, Array.Empty<ContactPoint>(), Vector3.Zero), enter: false);
        }
    }

    static ContactPoint[] Points(ref ContactData cd, RigidBody body1, Collider a, Collider b)
    {
        var list = new List<ContactPoint>(4);
        // RelativePosition1 is an offset from body 1 in world axes, so adding the position is
        // enough and no rotation is applied.
        var p1 = body1.Position.ToV();
        Add(ref cd.Contact0, ContactData.MaskContact0, ref cd);
        Add(ref cd.Contact1, ContactData.MaskContact1, ref cd);
        Add(ref cd.Contact2, ContactData.MaskContact2, ref cd);
        Add(ref cd.Contact3, ContactData.MaskContact3, ref cd);
        return list.ToArray();

        void Add(ref ContactData.Contact c, uint mask, ref ContactData data)
        {
            // Accepts a point in touch or its look-ahead twin four bits higher: a mask of 2 tests
            // 2 | 32 = 34.
            if ((data.UsageMask & (mask | mask << 4)) == 0) return;
            var point = p1 + c.RelativePosition1.ToV();
            var n = c.Normal.ToV();
            // the receiver is a: make the normal point toward it
            a.RefreshPose();
            // The side is judged by the centre of a's bounds, so the pose is refreshed first. If
            // that centre is 1 above the point and the normal points down, the dot product is -1
            // and the normal is turned up.
            if (Vector3.Dot(n, a.Bounds.Center - point) < 0f) n = -n;
            list.Add(new ContactPoint(point, n, 0f, a, b));
        }
    }

    void Send(Collider own, Collider other, Collision collision, bool enter)
    {
        string name = enter ? nameof(Behaviour.OnCollisionEnter) : nameof(Behaviour.OnCollisionExit);
        var key = Key(own, other);
        ForEachReceiver(own, name, b =>
        {
            // An exit is sent unchecked because its pair has left contactPairs by now. An enter is
            // checked for each behaviour, since the one before may have removed a collider.
            if (!enter) b.OnCollisionExit(collision);
            else if (contactPairs.ContainsKey(key)) b.OnCollisionEnter(collision); // not once a callback has ended the pair
        });
    }

    /// <summary>Calls <paramref name="call"/> on every enabled behaviour overriding <paramref name="callback"/> on the collider's object and, when different, its rigid body's object.</summary>
    internal void ForEachReceiver(Collider c, string callback, Action<Behaviour> call)
    {
        if (c.owner == null) return;
        Deliver(c.owner, callback, call);
        var rbObj = c.rigidbody?.owner;
        if (rbObj != null && rbObj != c.owner) Deliver(rbObj, callback, call);
    }

    /// <summary>The same with an argument, so a caller on a hot path can pass a static callback and make no closure.</summary>
    internal void ForEachReceiver<TArg>(Collider c, string callback, Action<Behaviour, TArg> call, TArg arg)
    {
        if (c.owner == null) return;
        Deliver(c.owner, callback, call, arg);
        var rbObj = c.rigidbody?.owner;
        if (rbObj != null && rbObj != c.owner) Deliver(rbObj, callback, call, arg);
    }

    void Deliver<TArg>(GameObject go, string callback, Action<Behaviour, TArg> call, TArg arg)
    {
        var comps = go.Components;
        // Indexed, with Count read on every turn, so no enumerator breaks if a callback changes
        // the list. State is tested at each behaviour's turn, so one switched off by an earlier
        // callback is passed over.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || !b.Info.Overrides(callback)) continue;
            // An exception is logged and ends only this call; the behaviours after it still get
            // theirs.
            try { call(b, arg); }
            catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"{b.GetType().Name}.{callback} on {go.Name} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    void Deliver(GameObject go, string callback, Action<Behaviour> call)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || !b.Info.Overrides(callback)) continue;
            try { call(b); }
            catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"{b.GetType().Name}.{callback} on {go.Name} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    void DispatchTriggers()
    {
        nextTriggerPairs.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            // Overlaps reads shapes[0], so a trigger with no shape must be dropped here.
            if (trig.shapes.Count == 0 || trig.IsTriangleSet) continue;
            var tb = trig.Bounds;
            var box = new JBoundingBox(tb.Min.ToJ(), tb.Max.ToJ());
            scratch.Clear();
            world.DynamicTree.Query(scratch, in box);
            foreach (var proxy in scratch)
            {
                var other = OwnerOf(proxy);
                if (other == null || other == trig || other.IsTriangleSet || other.shapes.Count == 0) continue;
                // A trigger without a body ignores a plain static collider, but sees one that has
                // a body or is a character controller.
                if (other.rigidbody == null && other is not CharacterController && trig.rigidbody == null) continue;
                if (trig.rigidbody != null && other.rigidbody == trig.rigidbody) continue;
                if (!LayersCollide(trig.Layer, other.Layer)) continue;
                var key = Key(trig, other);
                // Two triggers can find each other twice, and a collider with several shapes can
                // give several proxies. A failed overlap is not recorded, so another shape of the
                // same collider can still make the pair.
                if (nextTriggerPairs.ContainsKey(key)) continue;
                if (!Overlaps(trig, other, (RigidBodyShape)proxy)) continue;
                nextTriggerPairs[key] = true;
            }
        }
        var enters = triggerEnters; enters.Clear();
        var stays = triggerStays; stays.Clear();
        var exits = triggerExits; exits.Clear();
        // Sorted into lists before the swap, while old and new sets are both at hand. The
        // callbacks then walk lists, so a removal can edit triggerPairs meanwhile. With old pairs
        // {P, Q} and new {Q, R}, R enters, Q stays and P exits.
        foreach (var k in nextTriggerPairs.Keys) (triggerPairs.ContainsKey(k) ? stays : enters).Add(k);
        foreach (var k in triggerPairs.Keys) if (!nextTriggerPairs.ContainsKey(k)) exits.Add(k);
        (triggerPairs, nextTriggerPairs) = (nextTriggerPairs, triggerPairs);

        // pairs ended by a callback (a removal) were told their exit already
        foreach (var (a, b) in enters) if (triggerPairs.ContainsKey((a, b))) TriggerBoth(a, b, nameof(Behaviour.OnTriggerEnter));
        foreach (var (a, b) in stays) if (triggerPairs.ContainsKey((a, b))) TriggerBoth(a, b, nameof(Behaviour.OnTriggerStay));
        // These pairs are in the old set only, so looking them up in triggerPairs, as above, would
        // suppress the exits.
        foreach (var (a, b) in exits) TriggerBoth(a, b, nameof(Behaviour.OnTriggerExit));
    }

    void TriggerBoth(Collider a, Collider b, string callback)
    {
        bool exit = callback == nameof(Behaviour.OnTriggerExit);
        // an enter or stay stops as soon as a callback ends the pair (its exit has been sent then)
        if (a.world == this && b.owner != null) TriggerReceivers(a, b, callback, exit, (a, b));
        // The first side's callbacks may have ended the pair, and the second must not hear an
        // enter after its exit. The pair is already in Key order, so it serves as a key directly.
        if (!exit && !triggerPairs.ContainsKey((a, b))) return;
        if (b.world == this && a.owner != null) TriggerReceivers(b, a, callback, exit, (a, b));
    }

    // ForEachReceiver without a closure: every body inside a trigger hears a stay each step
    void TriggerReceivers(Collider c, Collider other, string callback, bool exit, (Collider, Collider) pair)
    {
        if (c.owner == null) return;
        DeliverTrigger(c.owner, other, callback, exit, pair);
        var rbObj = c.rigidbody?.owner;
        if (rbObj != null && rbObj != c.owner) DeliverTrigger(rbObj, other, callback, exit, pair);
    }

    void DeliverTrigger(GameObject go, Collider other, string callback, bool exit, (Collider, Collider) pair)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || !b.Info.Overrides(callback)) continue;
            try { if (exit || triggerPairs.ContainsKey(pair)) CallTrigger(b, callback, other); }
            catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"{b.GetType().Name}.{callback} on {go.Name} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    static void CallTrigger(Behaviour r, string callback, Collider other)
    {
        switch (callback)
        {
            case nameof(Behaviour.OnTriggerEnter): r.OnTriggerEnter(other); break;
            case nameof(Behaviour.OnTriggerStay): r.OnTriggerStay(other); break;
            default: r.OnTriggerExit(other); break;
        }
    }

    static bool Overlaps(Collider trig, Collider other, RigidBodyShape otherShape)
    {
        var sa = trig.shapes[0];
        var ba = sa.RigidBody;
        var bb = otherShape.RigidBody;
        // A shape with no body has no pose to test, so the pair counts as apart.
        if (ba == null || bb == null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in otherShape, in oa, in ob, in pa, in pb);
    }
}
