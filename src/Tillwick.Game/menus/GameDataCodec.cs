// Maps the saved-game classes to and from the binary object format, by class and member names.
using System.Formats.Nrbf;
using Tillwick.Engine.Serialization;

namespace Tillwick.Game;

/// <summary>
/// Writing builds a tree of NrbfObject nodes from the saved classes, and reading walks decoded
/// records into new objects. Both directions take names from nameof, so renaming a saved class or
/// field also changes what is looked up in existing files: with GameData renamed, an older save's
/// root no longer matches and Decode returns NotGameData. A new saved field needs an entry in both
/// its ToRecord and its read method.
/// </summary>
internal static class GameDataCodec
{
    /// <summary>The library the file names for its classes: the game's own, at version 0.0.0.0.</summary>
    public static readonly string LibraryName =
        typeof(GameData).Assembly.GetName().Name + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>What a read found: a record, a good graph of something else, a damaged payload, or a file that could not be opened.</summary>
    public enum Outcome { Record, NotGameData, Unreadable, Unavailable }

    // ---- writing

    public static void Write(Stream stream, GameData data) => NrbfWriter.Write(stream, ToRecord(data), LibraryName);

    /// <summary>
    /// Gives the same payload as Write, as an array that Decode accepts.
    /// </summary>
    public static byte[] Encode(GameData data)
    {
        // 2048 is only the starting capacity; the stream grows when a record needs more.
        using var ms = new MemoryStream(2048);
        Write(ms, data);
        // ToArray copies just the bytes written, not the spare capacity behind them.
        return ms.ToArray();
    }

    /// <summary>
    /// Members are added in the field order of GameData, and the 6 matches the six Add calls. A
    /// null part is still added under its declared type with a null value, so the member stays in
    /// the file and reads back as null instead of turning into a default.
    /// </summary>
    private static NrbfObject ToRecord(GameData d) => new NrbfObject(nameof(GameData), 6)
        .Add(nameof(GameData.m_PlayerData), NrbfType.Class(nameof(PlayerData)), d.m_PlayerData is { } p
            ? new NrbfObject(nameof(PlayerData), 1).Add(nameof(PlayerData.PlayerCoins), NrbfType.Int32, p.PlayerCoins) : null)
        .Add(nameof(GameData.m_CharacterData), NrbfType.Class(nameof(CharacterData)), d.m_CharacterData is { } c
            ? new NrbfObject(nameof(CharacterData), 1).Add(nameof(CharacterData.CurrentCharacter), NrbfType.Int32, c.CurrentCharacter) : null)
        .Add(nameof(GameData.m_WeaponData), NrbfType.Class(nameof(WeaponData)), d.m_WeaponData is { } w ? ToRecord(w) : null)
        .Add(nameof(GameData.CurrentEpisode), NrbfType.Int32, d.CurrentEpisode)
        .Add(nameof(GameData.CurrentLevel), NrbfType.Int32, d.CurrentLevel)
        .Add(nameof(GameData.m_EpisodeData), NrbfType.ClassArray(nameof(EpisodeData)), ToArray(d.m_EpisodeData, nameof(EpisodeData), ToRecord));

    /// <summary>
    /// Nests three levels: weapon data, its categories, and the weapons in each. The lambdas see
    /// only non-null items because ToArray handles empty slots, so a missing category or weapon is
    /// written as null in its place.
    /// </summary>
    private static NrbfObject ToRecord(WeaponData w) => new NrbfObject(nameof(WeaponData), 4)
        .Add(nameof(WeaponData.CurrentLightWeapon), NrbfType.Int32, w.CurrentLightWeapon)
        .Add(nameof(WeaponData.CurrentHeavyWeapon), NrbfType.Int32, w.CurrentHeavyWeapon)
        .Add(nameof(WeaponData.CurrentRangedWeapon), NrbfType.Int32, w.CurrentRangedWeapon)
        .Add(nameof(WeaponData.m_Weapons), NrbfType.ClassArray(nameof(WeaponCategoriesData)),
            ToArray(w.m_Weapons, nameof(WeaponCategoriesData), category => new NrbfObject(nameof(WeaponCategoriesData), 1)
                .Add(nameof(WeaponCategoriesData.Weapon), NrbfType.ClassArray(nameof(WeaponSelectionData)),
                    ToArray(category.Weapon, nameof(WeaponSelectionData), weapon => new NrbfObject(nameof(WeaponSelectionData), 2)
                        .Add(nameof(WeaponSelectionData.Name), NrbfType.String, weapon.Name)
                        .Add(nameof(WeaponSelectionData.unlock), NrbfType.Boolean, weapon.unlock)))));

    /// <summary>
    /// EpisodeTotalLevel is written as stored, not worked out from the length of m_LevelData, so
    /// the two values travel separately.
    /// </summary>
    private static NrbfObject ToRecord(EpisodeData e) => new NrbfObject(nameof(EpisodeData), 3)
        .Add(nameof(EpisodeData.EpisodeTotalLevel), NrbfType.Int32, e.EpisodeTotalLevel)
        .Add(nameof(EpisodeData.Unlock), NrbfType.Boolean, e.Unlock)
        .Add(nameof(EpisodeData.m_LevelData), NrbfType.ClassArray(nameof(LevelData)),
            ToArray(e.m_LevelData, nameof(LevelData), level => new NrbfObject(nameof(LevelData), 2)
                .Add(nameof(LevelData.LevelSceneName), NrbfType.String, level.LevelSceneName)
                .Add(nameof(LevelData.Unlock), NrbfType.Boolean, level.Unlock)));

    /// <summary>
    /// Converts an array slot by slot. Positions must survive because DataManager finds episodes
    /// and levels by index: [a, null, b] becomes [map(a), null, map(b)], never a shorter array.
    /// </summary>
    private static NrbfArray? ToArray<T>(T?[]? items, string className, Func<T, NrbfObject> map) where T : class
    {
        // A null array stays null, while an empty one becomes an array of length 0, so the two
        // remain distinct in the file.
        if (items is null) return null;
        var result = new object?[items.Length];
        for (int i = 0; i < items.Length; i++) result[i] = items[i] is { } item ? map(item) : null;
        return new NrbfArray(NrbfType.ClassArray(className), result);
    }

    // ---- reading

    /// <summary>The payload decoder; tests put in one that fails as a missing library would.</summary>
    internal static Func<byte[], SerializationRecord> Decoder = NrbfReader.Decode;

    /// <summary>Reads a payload. Never throws: bad input is <see cref="Outcome.Unreadable"/> with a reason.</summary>
    public static Outcome Decode(byte[] payload, out GameData? data, out string? error)
    {
        data = null;
        error = null;
        try
        {
            // Runs through the replaceable Decoder field, inside the try, so a format error from
            // it is handled like one found while reading members.
            var root = Decoder(payload);
            // The root is checked before any member is read. On this path error stays null, and
            // SaveLoadData.LoadData supplies its own message.
            if (root is not ClassRecord rootClass || NrbfReader.ClassName(root) != nameof(GameData))
                return Outcome.NotGameData;
            // Assigned only after the whole graph has been read, so a bad member deep inside
            // leaves data null and not half filled.
            data = ReadGameData(rootClass);
            return Outcome.Record;
        }
        catch (NrbfFormatException e)
        {
            // Only format errors end here. Other exceptions pass to SaveLoadData.Read, which
            // reports those that count as environment failures as Unavailable, so the save file is
            // not treated as damaged.
            error = e.Message;
            return Outcome.Unreadable;
        }
    }

    /// <summary>
    /// Gets a nested record and checks its class. Null passes through as null; a record of another
    /// class throws, which Decode turns into Unreadable.
    /// </summary>
    private static ClassRecord? Class(ClassRecord owner, string member, string className)
    {
        var record = NrbfReader.GetClass(owner, member);
        if (record is not null && NrbfReader.ClassName(record) != className)
            throw new NrbfFormatException($"member '{member}' holds a '{NrbfReader.ClassName(record)}', not a '{className}'");
        return record;
    }

    /// <summary>
    /// The reading counterpart of ToArray: the length comes from the file and each element keeps
    /// its index.
    /// </summary>
    private static T?[]? Array<T>(ClassRecord owner, string member, string className, Func<ClassRecord, T> read) where T : class
    {
        var records = NrbfReader.GetRecordArray(owner, member);
        if (records is null) return null;
        var result = new T?[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            var record = records[i];
            // The slot in result is already null, so skipping it preserves the gap.
            if (record is null) continue;
            // One element of the wrong class fails the whole read, not just its slot; the index in
            // the message counts from 0.
            if (record is not ClassRecord c || NrbfReader.ClassName(c) != className)
                throw new NrbfFormatException($"element {i} of '{member}' is not a '{className}'");
            result[i] = read(c);
        }
        return result;
    }

    /// <summary>
    /// CurrentEpisode and CurrentLevel are taken as stored. DataManager checks them against the
    /// array lengths when it looks up a level.
    /// </summary>
    private static GameData ReadGameData(ClassRecord r)
    {
        var player = Class(r, nameof(GameData.m_PlayerData), nameof(PlayerData));
        var character = Class(r, nameof(GameData.m_CharacterData), nameof(CharacterData));
        var weapons = Class(r, nameof(GameData.m_WeaponData), nameof(WeaponData));
        // The field initializers of GameData run first and build the default record, then the
        // values below replace all six fields. A null from the file therefore overrides a default,
        // while a new field left out here would silently keep its default after loading.
        return new GameData
        {
            m_PlayerData = player is null ? null : new PlayerData(NrbfReader.GetInt32(player, nameof(PlayerData.PlayerCoins))),
            m_CharacterData = character is null ? null
                : new CharacterData(NrbfReader.GetInt32(character, nameof(CharacterData.CurrentCharacter))),
            m_WeaponData = weapons is null ? null : ReadWeaponData(weapons),
            CurrentEpisode = NrbfReader.GetInt32(r, nameof(GameData.CurrentEpisode)),
            CurrentLevel = NrbfReader.GetInt32(r, nameof(GameData.CurrentLevel)),
            m_EpisodeData = Array(r, nameof(GameData.m_EpisodeData), nameof(EpisodeData), ReadEpisode),
        };
    }

    /// <summary>
    /// The 0 and false given to the nested constructors are placeholders; the initializers then set
    /// the members from the file.
    /// </summary>
    private static WeaponData ReadWeaponData(ClassRecord r) => new()
    {
        CurrentLightWeapon = NrbfReader.GetInt32(r, nameof(WeaponData.CurrentLightWeapon)),
        CurrentHeavyWeapon = NrbfReader.GetInt32(r, nameof(WeaponData.CurrentHeavyWeapon)),
        CurrentRangedWeapon = NrbfReader.GetInt32(r, nameof(WeaponData.CurrentRangedWeapon)),
        m_Weapons = Array(r, nameof(WeaponData.m_Weapons), nameof(WeaponCategoriesData), category => new WeaponCategoriesData(0)
        {
            Weapon = Array(category, nameof(WeaponCategoriesData.Weapon), nameof(WeaponSelectionData), weapon => new WeaponSelectionData(false)
            {
                Name = NrbfReader.GetString(weapon, nameof(WeaponSelectionData.Name)),
                unlock = NrbfReader.GetBoolean(weapon, nameof(WeaponSelectionData.unlock)),
            }),
        }),
    };

    // Sizes come from the file, so the constructors (which allocate by size) get 0 and the arrays are read as they are.
    private static EpisodeData ReadEpisode(ClassRecord r) => new(0, false)
    {
        EpisodeTotalLevel = NrbfReader.GetInt32(r, nameof(EpisodeData.EpisodeTotalLevel)),
        Unlock = NrbfReader.GetBoolean(r, nameof(EpisodeData.Unlock)),
        m_LevelData = Array(r, nameof(EpisodeData.m_LevelData), nameof(LevelData), level => new LevelData("", false)
        {
            LevelSceneName = NrbfReader.GetString(level, nameof(LevelData.LevelSceneName)),
            Unlock = NrbfReader.GetBoolean(level, nameof(LevelData.Unlock)),
        }),
    };
}
