/*
 * Exercises the single DataManager that is meant to outlive scene loads, by loading small YAML
 * scenes into a MenuHost and reading back what reached the save. The first manager writes the
 * default record when no file is there and moves to the persistent scene; a later scene's copy has
 * to give way to it without reading the file. DataManager._Instance is shared static state, so the
 * tests clear it to imitate a new run or to force the getter to search.
 */
using Tillwick.Engine;
using Tillwick.Engine.UI;
using Tillwick.Game.Tests.Save;

namespace Tillwick.Game.Tests.Menus;

public class DataManagerComponentTests : IDisposable
{
    private readonly MenuHost _menu = new();
    public void Dispose() => _menu.Dispose();

    private const string WithManager = """
        objects:
          - name: Data
            components: [ { type: DataManager } ]
          - name: Canvas
            components: [ { type: Canvas } ]
            children:
              - { name: Coins, components: [ { type: Label } ] }
        """;

    [Fact]
    public void First_manager_creates_the_default_file_survives_loads_and_later_copies_remove_themselves()
    {
        _menu.Load(WithManager);
        var first = DataManager.Instance!;
        Assert.True(_menu.Host.Log.Contains("Default"));
        Assert.Equal(SaveFolder.Dump(new GameData()), SaveFolder.Dump(SaveLoadData.LoadData()));

        first.SetCoins(50, _menu.Find<Label>("Canvas/Coins"));
        Assert.Equal("X50", _menu.Find<Label>("Canvas/Coins").Text);
        var record = first.Data;
        _menu.Host.Log.Clear();

        // The log was cleared just before, so a "Load From file" entry after this load could only
        // come from the second copy.
        _menu.Load(WithManager); // a later scene brings its own copy
        _menu.Step();

        Assert.Same(first, DataManager.Instance);
        Assert.Same(record, first.Data);
        Assert.Single(SceneObject.FindAll<DataManager>());
        Assert.Same(Runtime.Current.Scenes.Persistent, first.SceneObject.Scene);
        Assert.False(_menu.Host.Log.Contains("Load From file")); // the copy read nothing
        Assert.Equal(50, SaveLoadData.LoadData()!.m_PlayerData!.PlayerCoins);
    }

    [Fact]
    public void A_later_run_loads_the_saved_record()
    {
        _menu.Load(WithManager);
        DataManager.Instance!.SetCoins(7, (Label?)null);
        var folder = _menu.Host.DataFolderPath;

        DataManager._Instance = null;
        // The second host gets the first one's data folder, so the 7 coins reach the new manager
        // through the saved file.
        using var next = new MenuHost(folder);
        next.Load(WithManager);

        Assert.True(next.Host.Log.Contains("Load From file"));
        Assert.Equal(7, DataManager.Instance!.GetCoins());
    }

    [Fact]
    public void Instance_falls_back_to_a_search_and_never_returns_a_destroyed_manager()
    {
        _menu.Load(WithManager);
        var live = _menu.Find<DataManager>("Data");

        DataManager._Instance = null;
        Assert.Same(live, DataManager.Instance);

        // The getter has found this manager a moment ago, so a null afterwards shows that it does
        // not hand out a destroyed object.
        SceneObject.DestroyNow(live.SceneObject);
        Assert.Null(DataManager.Instance);
    }
}
