// The save file must stay exchangeable with the standard .NET binary formatter, in both directions.
#pragma warning disable SYSLIB0011, SYSLIB0050, SYSLIB0051 // the formatter is used here only to check the format
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Save;

/// <summary>
/// Each direction pairs one side's writer with the other's reader and compares the records as text
/// dumps, so a difference in any field shows up.
/// </summary>
public class FormatterCompatibilityTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    /// <summary>Names the save classes as the file does: no namespace, the game library at version 0.0.0.0.</summary>
    private sealed class SaveFileNames : SerializationBinder
    {
        /// <summary>
        /// Type.Name drops the namespace but keeps array brackets, so an array of levels is written
        /// as LevelData[]. Null names leave types from other assemblies to the formatter's default
        /// naming.
        /// </summary>
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            bool ours = (serializedType.IsArray ? serializedType.GetElementType()! : serializedType).Assembly == typeof(GameData).Assembly;
            assemblyName = ours ? GameDataCodec.LibraryName : null;
            typeName = ours ? serializedType.Name : null;
        }

        /// <summary>
        /// Reverses the naming: LevelData[] loses its last two characters, is looked up as
        /// Tillwick.Game.LevelData and is made an array type again. An unknown name gives null,
        /// which lets the formatter resolve the type itself.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName)
        {
            bool array = typeName.EndsWith("[]", StringComparison.Ordinal);
            var type = typeof(GameData).Assembly.GetType("Tillwick.Game." + (array ? typeName[..^2] : typeName));
            return array ? type?.MakeArrayType() : type;
        }
    }

    /// <summary>
    /// Without the binder the formatter writes namespaces and the real assembly version, so the
    /// reader has to accept those names as well.
    /// </summary>
    private static BinaryFormatter Formatter(bool fileNames) => fileNames ? new() { Binder = new SaveFileNames() } : new();

    public static TheoryData<string> Records => new() { "default", "changed" };
    private static GameData Make(string name) => name == "default" ? new GameData() : SaveFolder.Changed();

    [Theory]
    [MemberData(nameof(Records))]
    public void The_formatter_reads_our_file_back_to_the_same_values(string name)
    {
        var data = Make(name);
        SaveLoadData.SaveData(data);

        using var file = File.OpenRead(SaveLoadData.FilePath);
        var read = Formatter(fileNames: true).Deserialize(file);

        Assert.IsType<GameData>(read);
        Assert.Equal(SaveFolder.Dump(data), SaveFolder.Dump((GameData)read));
    }

    [Theory]
    [InlineData("default", true)]
    [InlineData("changed", true)]
    [InlineData("changed", false)] // full type names and the build's own assembly version
    public void A_file_the_formatter_wrote_loads(string name, bool fileNames)
    {
        var data = Make(name);
        // The block closes the file before LoadData opens it.
        using (var file = File.Create(SaveLoadData.FilePath))
            Formatter(fileNames).Serialize(file, data);

        Assert.Equal(SaveFolder.Dump(data), SaveFolder.Dump(SaveLoadData.LoadData()));
    }

    [Fact]
    public void A_graph_rooted_at_another_class_is_set_aside_for_the_good_backup()
    {
        // The file is well formed but its root is a LevelData, so it has to be rejected for its
        // class and not for broken bytes. With a good backup at hand it is then treated like a
        // damaged file: kept under the corrupt name and replaced.
        using (var file = File.Create(SaveLoadData.FilePath))
            Formatter(fileNames: true).Serialize(file, new LevelData("Level1", true));
        var before = File.ReadAllBytes(SaveLoadData.FilePath);
        var backup = GameDataCodec.Encode(new GameData { m_PlayerData = new PlayerData(75) });
        File.WriteAllBytes(SaveLoadData.BackupPath, backup);

        Assert.Equal(75, SaveLoadData.LoadData()?.m_PlayerData?.PlayerCoins);
        Assert.Equal(before, File.ReadAllBytes(SaveLoadData.CorruptPath));
        Assert.Equal(backup, File.ReadAllBytes(SaveLoadData.FilePath));
    }
}
