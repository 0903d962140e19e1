using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;

namespace Tillwick.Game.Tests.Levels;

/// <summary>Plays level 2 on the real content with the automatic player: seed bag, feeding, the ewer's place.</summary>
public class LevelTwoPlaythroughTests
{
    [Fact]
    public void The_automatic_player_carries_the_seed_feeds_the_hens_and_puts_the_ewer_in_its_place()
    {
        using var host = new HeadlessHost();
        level_selection_script.level = 1;
        var scene = host.Load("gameplay");
        var player = new SceneObject("AutoPlayer").Add<AutoPlayer>();

        Assert.True(host.StepUntil(() => player.Succeeded is not null, 60 * 600), $"no result; last step: {player.Doing}");
        Assert.True(player.Succeeded, player.Outcome);

        var feeding = scene.FindPath("Levels/Level2/Feeding")!.Get<food_bar>()!;
        Assert.InRange(feeding.value, 0.999f, 1.001f); // five presses of a fifth each
        Assert.True(scene.FindPath("Levels/Level2/BagInBarn")!.ActiveSelf);
        Assert.False(scene.FindPath("SeedBag")!.ActiveSelf, "the bag was put down");
        Assert.True(scene.FindPath("Levels/Level2/EwerPlaced")!.ActiveSelf);
        // The hens went back to eating from the ewer: none follows the farmer any more, and they have come towards it.
        var ewer = scene.FindPath("Farm/HenPen/EwerPlace")!.Transform.Position;
        for (int i = 1; i <= 6; i++)
        {
            var hen = scene.FindPath($"Animals/Hens/Hen{i}")!;
            Assert.False(hen.Transform.Find("Brain")!.SceneObject.Get<chicken_controler>()!.fooder);
            Assert.True(Vector3.Distance(hen.Transform.Position, ewer) < 12f, $"hen {i} at {hen.Transform.Position}");
        }
        var read = host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay reads: ")).Select(e => e.Message[16..]).ToList();
        Assert.Contains(food_bar.FullMessage, read);
        Assert.Equal("The hens are fed and the ewer is in its place. Well done!", read[^1]);
        // Picking up the bag, putting it down, five feeding presses and the ewer: eight presses of the action button.
        Assert.Equal(8, host.Log.Entries.Count(e => e.Message.StartsWith("Autoplay: pressing 'Action'")));
    }
}
