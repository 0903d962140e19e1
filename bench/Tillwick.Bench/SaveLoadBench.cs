// Cost of writing and reading the save file with the default record, in a temporary data folder.
using BenchmarkDotNet.Attributes;
using Tillwick.Engine.Storage;
using Tillwick.Game;

namespace Tillwick.Bench;

[MemoryDiagnoser]
public class SaveLoadBench
{
    private readonly GameData _data = new();
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("tillwick-bench-").FullName;
        DataFolder.Override(_folder);
        SaveLoadData.SaveData(_data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataFolder.Override(null);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A whole save: the temporary file, the backup copy, the flushes and the renames.</summary>
    [Benchmark]
    public void Save() => SaveLoadData.SaveData(_data);

    [Benchmark]
    public GameData? Load() => SaveLoadData.LoadData();
}
