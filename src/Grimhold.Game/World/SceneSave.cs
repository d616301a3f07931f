using System.Globalization;
using System.Numerics;
using System.Text;
using Grimhold.Engine;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.World;

/// <summary>
/// Keeps what players have built in a level (every <see cref="ObjectPlacing"/>) in the key-value
/// store, under four keys of that level, every <see cref="SaveInterval"/> seconds on the host or
/// offline, and builds it again when the level is loaded. Numbers are written and read in the
/// invariant culture, so a save reads the same on any machine.
/// </summary>
public class SceneSave : Behaviour
{
    public bool AutoSave = true;
    public float SaveInterval = 3f;
    public bool ClearEveryplay;

    public const string IdKey = "OBJID", UidKey = "OBJUID", PositionKey = "OBJPOS", RotationKey = "OBJROT";
    /// <summary>Most objects read back from one level's save.</summary>
    public const int MaxObjects = 4096;

    [NotCopied] ItemManager? itemManager;
    [NotCopied] float timeTemp;
    [NotCopied] string level = "";
    [NotCopied] bool enabledOnce;

    /// <summary>The level whose objects this save keeps: the one it was loaded with.</summary>
    public string LevelName => level;

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        itemManager = Grimhold.itemManager ?? FindFirst<ItemManager>();
        timeTemp = Clock.Time;
        level = Level.Name;
    }

    public override void OnFrame()
    {
        if (!AutoSave || PeerRole.IsClient) return;
        if (Clock.Time <= timeTemp + SaveInterval) return;
        SaveObjectPlacing();
        timeTemp = Clock.Time;
    }

    // a level being replaced is not this save's any more: what is in the scene then is the next level's
    bool OwnLevel => level.Length > 0 && level == Level.Name && !Level.IsLoading;

    /// <summary>Writes the placed objects of this level, in the order the scene lists them, in one transaction.</summary>
    public void SaveObjectPlacing()
    {
        if (PeerRole.IsClient || !OwnLevel) return;
        var ids = new StringBuilder();
        var uids = new StringBuilder();
        var positions = new StringBuilder();
        var rotations = new StringBuilder();
        foreach (var placed in FindAll<ObjectPlacing>())
        {
            if (placed.IsDestroyed || placed.gameObject.KeepsOnLoad) continue;
            var t = placed.transform;
            var p = t.Position;
            var r = t.Rotation;
            ids.Append(placed.ItemID).Append(',');
            uids.Append(placed.ItemUID).Append(',');
            positions.Append(Num(p.X)).Append(',').Append(Num(p.Y)).Append(',').Append(Num(p.Z)).Append('|');
            rotations.Append(Num(r.X)).Append(',').Append(Num(r.Y)).Append(',').Append(Num(r.Z)).Append(',').Append(Num(r.W)).Append('|');
        }
        string a = ids.ToString(), b = uids.ToString(), c = positions.ToString(), d = rotations.ToString();
        Store.Transaction(() =>
        {
            Store.SetString(level + IdKey, a);
            Store.SetString(level + UidKey, b);
            Store.SetString(level + PositionKey, c);
            Store.SetString(level + RotationKey, d);
        });
    }

    /// <summary>
    /// Builds the saved objects of this level again (host or offline). An object that is still in the
    /// scene (the same unique ID, or without one the same item at the same spot) is not built twice.
    /// <see cref="Restored"/> tells how many were built.
    /// </summary>
    public virtual void LoadObjectPlacing()
    {
        Restored = 0;
        if (PeerRole.IsClient || itemManager == null || level.Length == 0) return;
        var ids = Store.GetString(level + IdKey, "").Split(',');
        var uids = Store.GetString(level + UidKey, "").Split(',');
        var positions = Store.GetString(level + PositionKey, "").Split('|');
        var rotations = Store.GetString(level + RotationKey, "").Split('|');
        // what is built already, or about to be (a spawner acts on its first frame)
        var present = FindAll<ObjectPlacing>().Where(o => !o.IsDestroyed).Select(o => (o.ItemID, o.ItemUID, o.transform.Position))
            .Concat(FindAll<ObjectSpawn>().Where(o => !o.IsDestroyed).Select(o => (o.ItemID, o.ItemUID, o.transform.Position))).ToList();
        for (int i = 0; i < ids.Length && i < MaxObjects; i++)
        {
            string id = ids[i];
            if (id.Length == 0) continue;
            var position = Vector3.Zero;
            if (i < positions.Length && positions[i].Split(',') is { Length: > 2 } p)
                position = new Vector3(Parse(p[0], 0f), Parse(p[1], 0f), Parse(p[2], 0f));
            var rotation = Quaternion.Identity;
            if (i < rotations.Length && rotations[i].Split(',') is { Length: > 3 } q)
            {
                var read = new Quaternion(Parse(q[0], 0f), Parse(q[1], 0f), Parse(q[2], 0f), Parse(q[3], 1f));
                float len = read.Length();
                rotation = len > 1e-3f ? Quaternion.Normalize(read) : Quaternion.Identity;
            }
            string uid = i < uids.Length ? uids[i] : "";
            if (Exists(present, id, uid, position)) continue;
            if (itemManager.DirectPlacingObject(id, uid, position, rotation) == null) continue;
            present.Add((id, uid, position));
            Restored++;
        }
    }

    /// <summary>Objects the last <see cref="LoadObjectPlacing"/> built.</summary>
    public int Restored { get; private set; }

    /// <summary>= <see cref="LoadObjectPlacing"/> unless <see cref="ClearEveryplay"/> is set.</summary>
    public void LevelLoaded()
    {
        if (ClearEveryplay) Restored = 0;
        else LoadObjectPlacing();
    }

    /// <summary>Forgets this level's placed objects: all four keys become empty.</summary>
    public void ClearObjectPlacing()
    {
        if (level.Length == 0) return;
        Store.Transaction(() =>
        {
            Store.SetString(level + IdKey, "");
            Store.SetString(level + UidKey, "");
            Store.SetString(level + PositionKey, "");
            Store.SetString(level + RotationKey, "");
        });
    }

    static bool Exists(List<(string Id, string Uid, Vector3 At)> present, string id, string uid, Vector3 position)
    {
        foreach (var o in present)
        {
            if (uid.Length > 0 ? o.Uid == uid : o.Uid.Length == 0 && o.Id == id && Vector3.DistanceSquared(o.At, position) < 1e-4f)
                return true;
        }
        return false;
    }

    static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static float Parse(string text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : fallback;
}
