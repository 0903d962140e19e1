/*
 * Edits a scratch copy of the content while the first level runs, and checks when ContentReloader
 * rebuilds the scene and when it refuses. The constructor loads the scene from the copy and plays
 * through the opening, so each test starts at the level's first message. Edit changes the file,
 * reports it to the reloader and polls once; its result tells whether a reload took place. A
 * reload destroys the old scene objects, so the helpers look things up anew, and a destroyed
 * farmer is the sign that the scene was replaced.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;

namespace Tillwick.Game.Tests.Levels;

/// <summary>Editing content while level 1 runs: a valid edit reloads the level from the files, a broken one keeps it running with its errors.</summary>
public class HotReloadTests : IDisposable
{
    private const string Level1 = "prefabs/levels/level1.yaml";
    private const string Opening = "The owner needs Field A cultivated. Walk to the tractor by the shed.";
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the content root
    /// already points at the copy when the reloader is made and the scene loads.
    /// </summary>
    private readonly ContentCopy _content = new();
    private readonly HeadlessHost _host;
    private readonly ContentReloader _reloader = new();

    public HotReloadTests()
    {
        Menus.MenuHost.ResetStatics();
        _host = new HeadlessHost();
        level_selection_script.level = 0;
        _host.Load("gameplay");
        Assert.True(Story.StoryPlay.ThroughOpening(_host));
    }

    public void Dispose()
    {
        // The reloader and the host go before the copy, because disposing the copy resets the
        // content root and deletes the folder they work from.
        _reloader.Dispose();
        _host.Dispose();
        _content.Dispose();
        Menus.MenuHost.ResetStatics();
    }

    /// <summary>
    /// Found afresh on each read: a reference kept from before a reload would belong to a destroyed
    /// scene.
    /// </summary>
    private string Brief => SceneObject.FindFirst<controle_switching>(includeInactive: true)!.brief_text!.Text;
    private Vector3 TractorGoal => Runtime.Current.Scenes.FindPath("Levels/Level1/TractorGoal")!.Transform.Position;

    /// <summary>
    /// The searched text must occur in the file or the assertion in ContentCopy.Edit fails, and
    /// every occurrence is replaced, so it must be specific enough to hit one place.
    /// </summary>
    private bool Edit(string find, string replace)
    {
        _content.Edit(Level1, find, replace);
        _reloader.Changed(Path.Combine(_content.Root, Level1));
        // With no settling time the Poll below acts on the change at once instead of waiting for
        // further saves.
        _reloader.SettleSeconds = 0;
        return _reloader.Poll();
    }

    [Fact]
    public void A_changed_message_and_position_reload_the_level_from_its_start()
    {
        Assert.Equal(Opening, Brief);
        var farmer = SceneObject.FindByName("Farmer")!;
        // A second of walking takes the farmer off his start, so finding him back at (-30, 0, 20)
        // at the end proves a restart.
        _host.Input.SetAxis("Vertical", 1);
        _host.StepSeconds(1);
        _host.Input.SetAxis("Vertical", 0);
        GameTime.TimeScale = 0; // paused: the reloaded level must not stay frozen

        Assert.True(Edit("Walk to the tractor by the shed.", "Walk over to the red tractor."));
        // The following components line is part of the search text to tie the position to the goal
        // marker, as the same numbers could stand elsewhere in the level.
        Assert.True(Edit("    position: [-15, 0, 24]\n    components: [ { type: GoalMarker", "    position: [-12, 0, 26]\n    components: [ { type: GoalMarker"));
        Assert.Empty(_reloader.Errors);
        Assert.Equal(2, _reloader.Reloads);
        Assert.True(farmer.IsDestroyed);
        Assert.True(Story.StoryPlay.ThroughOpening(_host)); // the level starts again from its opening

        Assert.Equal("The owner needs Field A cultivated. Walk over to the red tractor.", Brief);
        Assert.Equal(new Vector3(-12, 0, 26), TractorGoal);
        Assert.True(Runtime.Current.Scenes.FindPath("Levels/Level1")!.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(-30, 0, 20), SceneObject.FindByName("Farmer")!.Transform.Position) < 0.1f);
    }

    [Fact]
    public void A_broken_reference_keeps_the_running_level_and_lists_the_error_until_it_is_fixed()
    {
        var farmer = SceneObject.FindByName("Farmer")!;
        // Read before the edit, while the text is still there. FindIndex counts from 0 and the
        // error from 1, hence the + 1; text that is not found would give 0 and fail the comparison
        // below.
        int line = _content.Read(Level1).Split('\n').ToList().FindIndex(l => l.Contains("{ ref: TractorZone, component: ButtonEventsAssign, call: AssignEvents }")) + 1;

        Assert.False(Edit("{ ref: TractorZone, component: ButtonEventsAssign, call: AssignEvents }", "{ ref: TractorZon, component: ButtonEventsAssign, call: AssignEvents }"));
        var error = Assert.Single(_reloader.Errors);
        Assert.Equal($"{Level1}:{line}: Level1/TractorZone: event call to missing object 'TractorZon'", error.ToString());
        Assert.True(_host.Log.Contains(Tillwick.Engine.Diagnostics.LogLevel.Error, error.ToString()));
        Assert.False(farmer.IsDestroyed);
        _host.Step(10); // the old level goes on
        Assert.Equal(Opening, Brief);

        // The first mistake is still in the file, so the list now holds both: the errors describe
        // the file as it stands, not just the latest edit.
        Assert.False(Edit("call: brief_msg, arg: \"The owner", "call: brief_mesage, arg: \"The owner"));
        Assert.Equal(2, _reloader.Errors.Count);

        // Mending one of two mistakes still gives no reload; the edit after it removes the last
        // one and does. The comma keeps the search on the broken name, since "TractorZone," does
        // not contain "TractorZon,".
        Assert.False(Edit("TractorZon,", "TractorZone,"));
        Assert.True(Edit("brief_mesage", "brief_msg"));
        Assert.Empty(_reloader.Errors);
        Assert.True(farmer.IsDestroyed);
        Assert.True(Story.StoryPlay.ThroughOpening(_host));
        Assert.Equal(Opening, Brief);
    }

    [Fact]
    public void Loading_the_scene_again_reads_a_changed_prefab_and_list_of_levels_afresh()
    {
        // These edits go to the copy without telling the reloader, so only the scene load can pick
        // them up. It must notice the changed files rather than reuse what was read for the first
        // load.
        _content.Edit(Level1, "Walk to the tractor by the shed.", "Find the tractor.");
        _content.Edit(LevelList.File, "title: Cultivation", "title: Ploughing");
        level_selection_script.level = 0;
        _host.Load("gameplay");
        Assert.True(Story.StoryPlay.ThroughOpening(_host));
        Assert.Equal("The owner needs Field A cultivated. Find the tractor.", Brief);
        Assert.Equal("Ploughing", LevelList.Levels[0].Title);
    }
}
