using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Storage;

namespace Tillwick.Game.Tests.Levels;

/// <summary>Plays level 1 on the real content with the automatic player, through the same inputs a person uses.</summary>
public class LevelOnePlaythroughTests
{
    [Fact]
    public void The_automatic_player_cultivates_field_a_and_unlocks_level_two()
    {
        using var host = new HeadlessHost();
        level_selection_script.level = 0;
        host.Load("gameplay");
        var holder = new SceneObject("AutoPlayer");
        var player = holder.Add<AutoPlayer>();

        Assert.True(host.StepUntil(() => player.Succeeded is not null, 60 * 600), $"no result; last step: {player.Doing}");
        Assert.True(player.Succeeded, player.Outcome);
        host.StepSeconds(3); // the end screen freezes the game and sends its screen view

        // Every patch was worked to the end, pass by pass.
        var tractor = SceneObject.FindFirst<tractor_controle>(includeInactive: true)!;
        Assert.All(new[] { tractor.value1, tractor.value2, tractor.value3, tractor.value4, tractor.value5, tractor.value6, tractor.value7 },
            v => Assert.InRange(v, 0.97f, 1f));
        // Back on foot at the end, with level 2 unlocked and the next level selected.
        Assert.True(SceneObject.FindByName("Farmer")!.ActiveInHierarchy);
        Assert.False(SceneObject.FindFirst<tractor_controle>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.Equal(1, Preferences.Get("Activity"));
        Assert.Equal(1, level_selection_script.level);
        Assert.True(host.Log.Contains("Level1 Activity Start"));
        Assert.True(host.Log.Contains("Level1 Activity Completed"));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("cd=Level+Completed+%3D+1"));
        Assert.Equal(0f, GameTime.TimeScale);
        // The messages between passes were shown in order.
        var read = host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay reads: ")).Select(e => e.Message[16..]).ToList();
        // First the owner's conversation, read to its end, then the level's own first message.
        Assert.StartsWith("Walt, the owner: Morning!", read[0]);
        Assert.Equal("Farmer: Right away. I'll fetch the tractor.", read[3]);
        Assert.Equal("The owner needs Field A cultivated. Walk to the tractor by the shed.", read[4]);
        Assert.Contains("Patch 6 is done. Patch 7 of 7: press Start pass.", read);
        Assert.Equal("Field A is cultivated. Well done!", read[^1]);
    }
}
