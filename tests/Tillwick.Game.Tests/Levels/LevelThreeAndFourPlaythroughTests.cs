/*
 * Plays the levels with index 2 and 3 from load to end screen and then inspects the scene, the
 * saved progress and the log. Play does the whole run and fails with the player's last step or
 * outcome if the level is not completed; the tests only look at what is left afterwards. Read
 * turns the player's log entries into the list of messages shown, which is how the order of the
 * guidance is checked. Objects are often looked up with inactive ones included, because vehicles
 * and displays may be switched off by then.
 */
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;

namespace Tillwick.Game.Tests.Levels;

/// <summary>Plays levels 3 and 4 on the real content with the automatic player, through the same inputs a person uses.</summary>
public class LevelThreeAndFourPlaythroughTests
{
    /// <summary>
    /// The level is an index, so 2 plays level 3. The host is returned still open, as the checks
    /// need its scene and log, and the caller must dispose it.
    /// </summary>
    private static (HeadlessHost Host, AutoPlayer Player) Play(int level)
    {
        var host = new HeadlessHost();
        Preferences.Set("Activity", level);                 // the levels before it are done
        level_selection_script.level = level;
        host.Load("gameplay");
        var player = new SceneObject("AutoPlayer").Add<AutoPlayer>();
        // Succeeded stays null while the player is still working, so the wait ends on success and
        // failure alike. The limit is 36,000 steps, and on running out the message names the step
        // it was stuck on.
        Assert.True(host.StepUntil(() => player.Succeeded is not null, 60 * 600), $"no result; last step: {player.Doing}");
        Assert.True(player.Succeeded, player.Outcome);
        host.StepSeconds(3);                                // the end screen freezes the game and sends its screen view
        return (host, player);
    }

    /// <summary>The brief messages read, in order (the opening conversation's sentences, which come first, left out).</summary>
    private static List<string> Read(HeadlessHost host)
    {
        // The prefix "Autoplay reads: " is 16 characters long, so the slice leaves the bare
        // message.
        var read = host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay reads: ")).Select(e => e.Message[16..]).ToList();
        // Checked before filtering, because the filter would hide a missing conversation.
        Assert.StartsWith("Walt, the owner: ", read[0]);
        return read.Where(m => !m.StartsWith("Walt, the owner: ") && !m.StartsWith("Farmer: ")).ToList();
    }

    [Fact]
    public void The_automatic_player_waters_field_b_fills_the_tank_sprays_field_a_and_unlocks_level_four()
    {
        var (host, _) = Play(2);
        // A deconstructed variable cannot itself be declared with using, so this second name
        // disposes the host at the end of the test.
        using var _h = host;
        var tanker = SceneObject.FindFirst<water_tractror_controle>(includeInactive: true)!;
        Assert.InRange(tanker.value1, 0.97f, 1f);
        Assert.InRange(tanker.value2, 0.97f, 1f);
        // Field B sprouted once watered, and nowhere else.
        var ground = Tillwick.Engine.Terrain.Terrain.Active!;
        // The layer is indexed by row and column, so CellAt turns each world position into that
        // pair first. The point (-14, -45) lies in the watered field and must have 8 to 16 shoots;
        // (30, 0) lies outside it and must have none.
        var shoots = ground.GetDetailLayer(1);
        var (br, bc) = ground.CellAt(-14, -45);
        var (ar, ac) = ground.CellAt(30, 0);
        Assert.InRange(shoots[br, bc], 8, 16);
        Assert.Equal(0, shoots[ar, ac]);
        // The filling display came and went; the player ends in the tractor with the sprayer on.
        Assert.False(SceneObject.FindFirst<fiil_tank>(includeInactive: true)!.image!.ActiveSelf);
        Assert.True(SceneObject.FindFirst<tractor_controle>(includeInactive: true)!.SceneObject.ActiveInHierarchy);
        Assert.True(SceneObject.FindByName("SprayMist")!.ActiveInHierarchy);
        // Finishing index 2 stores 3 as the progress and also selects it as the next level.
        Assert.Equal(3, Preferences.Get("Activity"));
        Assert.Equal(3, level_selection_script.level);
        Assert.True(host.Log.Contains("Level3 Activity Start"));
        Assert.True(host.Log.Contains("Level3 Activity Completed"));
        // The log holds the view name URL-encoded: plus signs stand for spaces and %3D for the
        // equals sign, so this reads "Level Completed = 3".
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("cd=Level+Completed+%3D+3"));
        Assert.Equal(0f, GameTime.TimeScale);
        var read = Read(host);
        Assert.Equal("The owner wants Field B watered. Walk to the water tanker by the pond.", read[0]);
        // Skipping to the pump message and taking two proves that the spraying message comes
        // directly after it. If the pump message were missing, the result would be empty and the
        // check would fail.
        Assert.Equal(["The pump fills the tank.", "Spray the fields."], read.SkipWhile(m => m != "The pump fills the tank.").Take(2));
        Assert.Equal("Field A is being sprayed. Well done!", read[^1]);
    }

    [Fact]
    public void The_automatic_player_harvests_the_42_crops_unloads_at_the_store_and_unlocks_level_five()
    {
        var (host, _) = Play(3);
        using var _h = host;
        var harvest = SceneObject.FindFirst<harvesting>(includeInactive: true)!;
        // The 2 is the number of decimal places compared, which allows for rounding in the summed
        // percentage.
        Assert.Equal(100f, harvest.ptach, 2);
        Assert.Equal("100", harvest.percentage_txt!.Text);
        // The tag sits on the parent of the mesh, so each renderer leads up to its crop, and
        // Distinct merges crops with several meshes. Inactive objects are included because
        // harvested crops are switched off.
        var crops = SceneObject.FindAll<MeshRenderer>(includeInactive: true).Select(r => r.SceneObject.Transform.Parent?.SceneObject)
            .Where(o => o is not null && o.CompareTag(harvesting.CropTag)).Distinct().ToList();
        // The count comes first because the check on all crops would pass on an empty list.
        Assert.Equal(42, crops.Count);
        Assert.All(crops, c => Assert.False(c!.ActiveSelf));
        // The corn stopped pouring and the store's door swung shut.
        Assert.False(controle_switching.Instance!.corn!.IsPlaying);
        var door = SceneObject.FindByName("CornStore")!.Transform.Find("Door")!;
        // The absolute value and the remainder bring a small negative angle or one just past a
        // full turn back near zero: both -0.3 and 360.3 give 0.3.
        Assert.InRange(MathF.Abs(door.LocalEulerAngles.Y) % 360f, 0f, 1f);
        Assert.Equal(4, Preferences.Get("Activity"));
        Assert.True(host.Log.Contains("Level4 Activity Completed"));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("cd=Level+Completed+%3D+4"));
        var read = Read(host);
        Assert.Equal("The wheat in Field C is ripe. Walk to the harvester by the shed.", read[0]);
        Assert.Contains("Patch 2 is harvested. Patch 3 of 3: press Start pass.", read);
        Assert.Equal("The corn pours into the store.", read[^1]);
    }
}
