/*
 * Moves a character's state between the live character, a flat record, the key-value store and a
 * one-line save text. SavePlayer and DeleteSave end in Save, which writes on the authoritative
 * peer and elsewhere sends the text to SaveToServer, where the host rebuilds most of the record
 * from its own character before WriteData stores it. Loading runs the other way:
 * InstantiateCharacter reads a record by its key suffix, applies it and, on a host, sends it to
 * the others. The character list is kept apart from the saves, as a comma-joined string of keys
 * with a name and model index under each. OnStart has to run before saving, because the user id it
 * settles is part of the save keys.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.Persistence;

/// <summary>
/// The saved players of this device, in the engine's key-value store: the device's user id, the
/// character list, and one save per character and level. In a network game the host's store keeps
/// everybody's saves: clients send theirs, and the host applies a stored save when it spawns a
/// character and passes it on to the others.
/// </summary>
public class PlayerSave : Behaviour
{
    public NetworkView? networkViewer;

    /// <summary>
    /// The values of these constants are part of the stored key names, so changing one leaves
    /// existing data out of reach.
    /// </summary>
    public const string UIDKey = "UID", PlayersKey = "PLAYERS", CharactersKey = "CHARACTERS";
    public const string CharacterPrefix = "CHARACTER_", CharacterIndexPrefix = "CharacterIndex_";
    public const string PlayerPrefix = "PLAYER_", NamePrefix = "NAME_", CharacterKeyPrefix = "CHARACTERKEY_", ItemPrefix = "ITEM_", EquipPrefix = "EQUIP_";
    public const string FPSIndexPrefix = "FPSINDEX", PositionPrefix = "POS", LevelNamePrefix = "LEVELNAME", FoodPrefix = "FOOD", WaterPrefix = "WATER", HealthPrefix = "HEALTH";
    public const char Separator = '^';
    /// <summary>
    /// Must equal the number of values PlayerSaveDataText joins; a new field means changing that
    /// writer, the indexes in TryGetSaveDataFromText and this number together.
    /// </summary>
    public const int Fields = 11;
    /// <summary>Longest save text taken from a peer: a full inventory and its equipment fit many times over.</summary>
    public const int MaxSaveText = 64 * 1024;

    /// <summary>Shortest game time between two saves the host writes for one client: the game saves every few seconds, and each is a write to disk.</summary>
    public float MinClientSaveInterval = 1f;

    [NotCopied] int refusals;
    /// <summary>
    /// Player number to the Clock.Time of that client's last accepted save; a refused save does not
    /// move it.
    /// </summary>
    [NotCopied] readonly Dictionary<int, float> lastClientSave = new();

    /// <summary>Saves refused from peers.</summary>
    public int Refusals => refusals;

    public override void OnStart()
    {
        networkViewer = GetComponent<NetworkView>();
        // An id already set is kept. Otherwise the stored one is used, and a newly generated one
        // is stored at once so that the next start finds it.
        if (Grimhold.gameManager is not { } gm || !string.IsNullOrEmpty(gm.UserID)) return;
        Log.Info("UID is not assigned");
        gm.UserID = Store.GetString(UIDKey);
        if (string.IsNullOrEmpty(gm.UserID))
        {
            gm.UserID = GetUniqueID();
            Store.SetString(UIDKey, gm.UserID);
            Log.Info("UID is generated " + gm.UserID);
        }
        else Log.Info("UID is " + gm.UserID);
    }

    /// <summary>A new id: 64-bit parts that never wrap, never repeated within a run.</summary>
    public static string GetUniqueID() => UniqueID.New();

    /// <summary>Why a name cannot be used, or null: a "^" would split the save text and control characters corrupt it.</summary>
    public static string? NameProblem(string? name)
    {
        if (name == null) return null;
        foreach (char ch in name)
        {
            if (ch == Separator) return $"a name cannot contain \"{Separator}\"";
            if (char.IsControl(ch)) return "a name cannot contain control characters";
        }
        return null;
    }

    /// <summary>
    /// Returns true only when the id was added. Each id is written with a comma after it, so adding
    /// "b" to "a," gives "a,b,".
    /// </summary>
    public bool PlayersRegister(string uid)
    {
        string players = Store.GetString(PlayersKey);
        if (Listed(players, uid)) return false;
        Store.SetString(PlayersKey, players + uid + ",");
        return true;
    }

    // asked at every save, and the list only grows: read in place rather than split
    static bool Listed(string players, string uid)
    {
        var rest = players.AsSpan();
        while (rest.Length > 0)
        {
            // Whole parts are compared, so "1" is not found in "7,12,". A last part without a
            // comma is still compared before the loop ends.
            int comma = rest.IndexOf(',');
            var part = comma < 0 ? rest : rest[..comma];
            if (part.Length > 0 && part.SequenceEqual(uid)) return true;
            if (comma < 0) break;
            rest = rest[(comma + 1)..];
        }
        return false;
    }

    // ---- saving ----------------------------------------------------------------------------------

    public static string Suffix(string uid, string level, string characterKey, string playerName) =>
        uid + "_" + level + "_" + characterKey + "_" + playerName;

    /// <summary>
    /// The invariant culture is needed because commas separate the coordinates: a decimal comma
    /// would add parts. (1.5, 0, -2) becomes "1.5,0,-2", which ApplyPlayerData splits again.
    /// </summary>
    public static string PositionText(Vector3 p) =>
        p.X.ToString("G7", CultureInfo.InvariantCulture) + "," + p.Y.ToString("G7", CultureInfo.InvariantCulture) + "," + p.Z.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// The user id and name come from this device's game manager, the key from the character; with
    /// either object missing nothing is saved.
    /// </summary>
    public void SavePlayer(CharacterSystem? character)
    {
        if (Grimhold.gameManager is not { } gm || character == null) return;
        var record = Record(character, gm.UserID, gm.UserName, character.CharacterKey);
        Save(record);
    }

    /// <summary>
    /// Identity is passed in because the callers take it from different places: SavePlayer from the
    /// game manager, SaveToServer from the host's character. A missing inventory or CharacterLiving
    /// gives empty texts and zeros.
    /// </summary>
    static PlayerSaveData Record(CharacterSystem character, string uid, string name, string key)
    {
        var living = character.GetComponent<CharacterLiving>();
        var inventory = character.inventory;
        return new PlayerSaveData
        {
            UID = uid,
            PlayerName = name,
            CharacterKey = key,
            ItemData = inventory?.GetItemDataText() ?? "",
            EquipData = inventory?.GenStickerTextData() ?? "",
            FPSItemIndex = inventory?.GetCollectorFPSindex() ?? 0,
            Position = PositionText(character.transform.Position),
            LevelName = Level.Name,
            Health = character.HP,
            Food = living?.Hungry ?? 0,
            Water = living?.Water ?? 0,
        };
    }

    /// <summary>
    /// A peer without authority writes nothing itself; it sends the text, and the host decides what
    /// to keep of it.
    /// </summary>
    void Save(in PlayerSaveData record)
    {
        if (PeerRole.IsAuthoritative)
        {
            PlayersRegister(record.UID);
            WriteData(record);
        }
        else if (networkViewer != null) networkViewer.RPC(nameof(SaveToServer), RPCMode.Server, PlayerSaveDataText(record));
    }

    public void DeleteSave()
    {
        if (Grimhold.gameManager is { } gm) DeleteSave(gm.UserID, gm.CharacterKey, gm.UserName);
    }

    /// <summary>
    /// Stores a blank record over the old one instead of removing its keys. Where this peer writes
    /// the save itself, the zero Health makes ApplyPlayerData give a fresh start. An empty user id
    /// is ignored.
    /// </summary>
    public virtual void DeleteSave(string userID, string characterKey, string userName)
    {
        if (string.IsNullOrEmpty(userID)) return;
        Save(new PlayerSaveData { UID = userID, PlayerName = userName ?? "", CharacterKey = characterKey ?? "" });
    }

    /// <summary>Writes the save keys in one transaction, so a stop halfway leaves the old save whole.</summary>
    public void WriteData(PlayerSaveData record)
    {
        // The level in the keys is the one now loaded, not record.LevelName, so the blank record
        // of DeleteSave still lands on the current level's keys. User "7", level "Town", key "k1"
        // and name "Ann" give "PLAYER_7_Town_k1_Ann" and "HEALTH7_Town_k1_Ann".
        string s = Suffix(record.UID, Level.Name, record.CharacterKey, record.PlayerName);
        Store.Transaction(() =>
        {
            Store.SetString(PlayerPrefix + s, record.UID);
            Store.SetString(NamePrefix + s, record.PlayerName);
            Store.SetString(CharacterKeyPrefix + s, record.CharacterKey);
            Store.SetString(ItemPrefix + s, record.ItemData);
            Store.SetString(EquipPrefix + s, record.EquipData);
            Store.SetInt(FPSIndexPrefix + s, record.FPSItemIndex);
            Store.SetString(PositionPrefix + s, record.Position);
            Store.SetString(LevelNamePrefix + s, record.LevelName);
            Store.SetInt(FoodPrefix + s, record.Food);
            Store.SetInt(WaterPrefix + s, record.Water);
            Store.SetInt(HealthPrefix + s, record.Health);
        });
    }

    /// <summary>
    /// Expects the exact text Suffix builds, without a prefix; the prefixes here must stay paired
    /// with those in WriteData.
    /// </summary>
    public PlayerSaveData ReadData(string hasKey) => new()
    {
        UID = Store.GetString(PlayerPrefix + hasKey),
        PlayerName = Store.GetString(NamePrefix + hasKey),
        CharacterKey = Store.GetString(CharacterKeyPrefix + hasKey),
        ItemData = Store.GetString(ItemPrefix + hasKey),
        EquipData = Store.GetString(EquipPrefix + hasKey),
        FPSItemIndex = Store.GetInt(FPSIndexPrefix + hasKey),
        Position = Store.GetString(PositionPrefix + hasKey),
        LevelName = Store.GetString(LevelNamePrefix + hasKey),
        Food = Store.GetInt(FoodPrefix + hasKey),
        Water = Store.GetInt(WaterPrefix + hasKey),
        Health = Store.GetInt(HealthPrefix + hasKey),
    };

    // ---- the save text ---------------------------------------------------------------------------

    public static string PlayerSaveDataText(in PlayerSaveData r)
    {
        var sb = new StringBuilder(r.ItemData.Length + r.EquipData.Length + 128);
        // The order is a contract with TryGetSaveDataFromText, which reads by position. Nothing is
        // escaped, so a separator inside a value makes a twelfth field and the whole text is
        // rejected.
        sb.Append(r.UID).Append(Separator).Append(r.PlayerName).Append(Separator).Append(r.ItemData).Append(Separator)
          .Append(r.EquipData).Append(Separator).Append(r.FPSItemIndex.ToString(CultureInfo.InvariantCulture)).Append(Separator)
          .Append(r.Position).Append(Separator).Append(r.LevelName).Append(Separator)
          .Append(r.Food.ToString(CultureInfo.InvariantCulture)).Append(Separator)
          .Append(r.Water.ToString(CultureInfo.InvariantCulture)).Append(Separator)
          .Append(r.Health.ToString(CultureInfo.InvariantCulture)).Append(Separator).Append(r.CharacterKey);
        return sb.ToString();
    }

    /// <summary>The record of a save text; false for a text without exactly its eleven fields, which would shift them.</summary>
    public static bool TryGetSaveDataFromText(string? text, out PlayerSaveData record)
    {
        record = new PlayerSaveData();
        if (text == null) return false;
        var p = text.Split(Separator);
        // Split keeps empty parts, so a record with blank values still has its full count.
        if (p.Length != Fields) return false;
        record = new PlayerSaveData
        {
            UID = p[0], PlayerName = p[1], ItemData = p[2], EquipData = p[3], FPSItemIndex = Int(p[4]),
            Position = p[5], LevelName = p[6], Food = Int(p[7]), Water = Int(p[8]), Health = Int(p[9]), CharacterKey = p[10],
        };
        return true;
    }

    /// <summary>
    /// A rejected text turns into a blank record, which looks the same as a blank save; use
    /// TryGetSaveDataFromText where the two must be told apart.
    /// </summary>
    public static PlayerSaveData GetSaveDataFromText(string? text) =>
        TryGetSaveDataFromText(text, out var record) ? record : new PlayerSaveData();

    /// <summary>
    /// Text that is no whole number, or is too large for an int, counts as 0: "12" gives 12, while
    /// "1.5" and "99999999999" give 0.
    /// </summary>
    static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// NaN and infinities also become 0, so a position read from text has only finite coordinates.
    /// </summary>
    static float Float(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    // ---- applying --------------------------------------------------------------------------------

    public void InstantiateCharacter(CharacterSystem? character, string hasKey)
    {
        Log.Info("Instantiat Character save : " + hasKey);
        if (character == null || !PeerRole.IsAuthoritative) return;
        var record = ReadData(hasKey);
        ApplyPlayerData(record, character);
        if (PeerRole.IsHost && character.networkViewer != null)
        {
            // the others get the state, not the user id that names the save
            var sent = record;
            // The record is a struct, so this changes a copy. The emptied field keeps its
            // separator, and the receiver still counts eleven.
            sent.UID = "";
            character.networkViewer.RPC(nameof(CharacterSystem.ApplyData), RPCMode.Others, PlayerSaveDataText(sent));
        }
    }

    /// <summary>A save put into a character; a dead or blank save gives a fresh start at the spawn point with full needs.</summary>
    public static void ApplyPlayerData(in PlayerSaveData record, CharacterSystem? character)
    {
        // Without an inventory nothing is applied, not even health or position.
        if (character == null || character.inventory is not { } inventory) return;
        inventory.SetItemsFromText(record.ItemData);
        inventory.UpdateOtherInventory(record.EquipData);
        // The index points into the list just filled, so the items must be set first; an index
        // outside it equips nothing.
        if (record.FPSItemIndex >= 0 && record.FPSItemIndex < inventory.Items.Count)
            inventory.EquipItemByCollector(inventory.Items[record.FPSItemIndex]);
        var living = character.GetComponent<CharacterLiving>();
        // Decides health, needs and place only: the items and equipment of the record have already
        // been applied. With Health 0 and Food 10, the character gets HPmax and HungryMax, and
        // stays where it spawned.
        bool fresh = record.Health <= 0;
        var pos = record.Position.Split(',');
        // Fewer than three coordinates leave the character where it is.
        if (!fresh && pos.Length >= 3) character.transform.Position = new Vector3(Float(pos[0]), Float(pos[1]), Float(pos[2]));
        character.HP = fresh ? character.HPmax : record.Health;
        if (living != null)
        {
            living.Hungry = fresh ? living.HungryMax : record.Food;
            living.Water = fresh ? living.WaterMax : record.Water;
        }
        character.InitializeData();
    }

    /// <summary>
    /// A rejected text leaves the character untouched, where applying a blank record would have
    /// reset its items and needs.
    /// </summary>
    public virtual void ReceiveDataAndApply(string text, CharacterSystem character)
    {
        if (text == null || text.Length > MaxSaveText || !TryGetSaveDataFromText(text, out var record))
        {
            Log.Warn($"a save text for {character?.gameObject.Name} that does not read as a save was ignored");
            return;
        }
        ApplyPlayerData(record, character);
    }

    // ---- from clients ----------------------------------------------------------------------------

    /// <summary>
    /// A client's save, written under the identity the host holds for the sender's character and
    /// with the host's own health and needs: a client can save only its inventory and place, and
    /// nothing for a character that has died since it was spawned.
    /// </summary>
    [RemoteCall(From.Clients)]
    public void SaveToServer(string text, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        int sender = info.Sender.Number;
        // The length is checked before parsing, so an oversized text is never split.
        if (text == null || text.Length > MaxSaveText) { Refuse(sender, "save text too long"); return; }
        if (!TryGetSaveDataFromText(text, out var sent)) { Refuse(sender, "not a save text"); return; }
        // The character is looked up by the sender of the call, not by the identity written in the
        // text.
        var character = LivingCharacterOf(info.Sender.ToString());
        // an honest client's last save can cross its character's death on the way: dropped, not held against it
        if (character == null) { Refuse(sender, "no living character of this player", offence: false); return; }
        // A first save has no entry and passes. With an interval of 1, a save at 10.0 makes one at
        // 10.6 refused and one at 11.0 accepted.
        if (lastClientSave.TryGetValue(sender, out float last) && Clock.Time - last < MinClientSaveInterval) { Refuse(sender, "saves too often"); return; }
        // Starts from the host's values and then takes four things from the text: items,
        // equipment, held item index and position. Its other fields are not used.
        var record = Record(character, character.UserID, character.UserName, character.CharacterKey);
        record.ItemData = sent.ItemData;
        record.EquipData = sent.EquipData;
        record.FPSItemIndex = sent.FPSItemIndex;
        // A position with fewer than three parts leaves the host's own in place.
        if (sent.Position.Split(',').Length >= 3) record.Position = sent.Position;
        if (string.IsNullOrEmpty(record.UID)) { Refuse(sender, "its character has no user id"); return; }
        // Set only once every check has passed, so refused attempts do not lengthen the wait.
        lastClientSave[sender] = Clock.Time;
        PlayersRegister(record.UID);
        WriteData(record);
    }

    /// <summary>
    /// Forgets the number, so a later player given the same one does not inherit the wait.
    /// </summary>
    public override void OnPlayerDisconnected(NetworkPlayer player) => lastClientSave.Remove(player.Number);

    CharacterSystem? LivingCharacterOf(string id)
    {
        // every client's save asks: the characters go into a kept list, not a new one
        var found = characters;
        // The field is null while the list is in use, so a nested call would make its own list
        // rather than change the one being walked.
        characters = null;
        found ??= new List<CharacterSystem>();
        Runtime.Current?.Scene.FindAll(found);
        CharacterSystem? living = null;
        foreach (var c in found)
            if (c.ID == id && c.isAlive && !c.gameObject.IsDestroyed) { living = c; break; }
        // Cleared before it is kept, so the list holds on to its capacity but not to characters.
        found.Clear();
        characters = found;
        return living;
    }

    [NotCopied] List<CharacterSystem>? characters;

    void Refuse(int sender, string why, bool offence = true)
    {
        // Only offences reach the network statistics, while the counter below takes every refusal.
        if (offence) Network.Stats.Refused++;
        refusals++;
        // Keeps repeated refusals from flooding the log: numbers 1 to 5 are logged, then 50, 100,
        // 150 and so on.
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {nameof(SaveToServer)} from player {sender}: {why} ({refusals} so far)");
    }

    // ---- the character list ----------------------------------------------------------------------

    public bool SaveCharacter(CharacterSaveData c)
    {
        // An existing key is never overwritten. The key is not added to the character list here;
        // CreateCharacter does that.
        if (Store.HasKey(CharacterPrefix + c.CharacterKey)) return false;
        Store.Transaction(() =>
        {
            Store.SetString(CharacterPrefix + c.CharacterKey, c.PlayerName);
            Store.SetInt(CharacterIndexPrefix + c.CharacterKey, c.CharacterIndex);
        });
        return true;
    }

    public virtual CreateResult CreateCharacter(CharacterSaveData character)
    {
        // Made before the name is checked, so a failed result also carries a key, one with nothing
        // stored under it; callers must look at IsSuccess.
        string key = GetUniqueID();
        if (NameProblem(character.PlayerName) is { } problem)
        {
            Log.Warn("character not created: " + problem);
            return new CreateResult { IsSuccess = false, CharacterKey = key };
        }
        string list = Store.GetString(CharactersKey);
        bool ok = false;
        // SaveCharacter opens a transaction of its own inside this one, so Store.Transaction has
        // to allow nesting. The list grows only if the entry was written.
        Store.Transaction(() =>
        {
            ok = SaveCharacter(new CharacterSaveData { PlayerName = character.PlayerName ?? "", CharacterKey = key, CharacterIndex = character.CharacterIndex });
            // Keys are added with a comma in front, giving ",k1" and then ",k1,k2"; readers of the
            // list skip the empty first part.
            if (ok) Store.SetString(CharactersKey, list + "," + key);
        });
        return new CreateResult { IsSuccess = ok, CharacterKey = key };
    }

    public virtual void RemoveCharacter(CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        var sb = new StringBuilder();
        // Rebuilds the list in the same leading-comma form: ",k1,k2,k3" without k2 becomes
        // ",k1,k3".
        foreach (var part in Store.GetString(CharactersKey).Split(','))
            if (part.Length > 0 && part != key) sb.Append(',').Append(part);
        Store.Transaction(() =>
        {
            Store.SetString(CharactersKey, sb.ToString());
            Store.DeleteKey(CharacterPrefix + key);
            Store.DeleteKey(CharacterIndexPrefix + key);
        });
        // The name is part of the save's key, so the caller must pass the one the character was
        // saved under.
        if (Grimhold.gameManager is { } gm) DeleteSave(gm.UserID, key, character.PlayerName ?? "");
    }

    /// <summary>
    /// An unknown key gives a blank entry, recognisable by its empty CharacterKey.
    /// </summary>
    public CharacterSaveData LoadCharacter(string key)
    {
        if (!Store.HasKey(CharacterPrefix + key)) return new CharacterSaveData();
        return new CharacterSaveData { PlayerName = Store.GetString(CharacterPrefix + key), CharacterKey = key, CharacterIndex = Store.GetInt(CharacterIndexPrefix + key) };
    }

    public CharacterSaveData[] LoadAllCharacters()
    {
        var list = new List<CharacterSaveData>();
        foreach (var part in Store.GetString(CharactersKey).Split(','))
        {
            if (part.Length == 0) continue;
            var c = LoadCharacter(part);
            // A listed key whose entry is gone loads with an empty name and is left out; the rest
            // keep the order of the list.
            if (c.PlayerName.Length > 0) list.Add(c);
        }
        return list.ToArray();
    }
}
