using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;

namespace Tillwick.Game.Tests.Levels;

/// <summary>Plays level 5 on the real content with the automatic player, which follows the guidance line.</summary>
public class LevelFivePlaythroughTests
{
    [Fact]
    public void The_automatic_player_leads_the_herd_round_the_field_into_the_pens()
    {
        using var host = new HeadlessHost();
        level_selection_script.level = 4;
        var scene = host.Load("gameplay");
        var player = new SceneObject("AutoPlayer").Add<AutoPlayer>();

        Assert.True(host.StepUntil(() => player.Succeeded is not null, 60 * 600), $"no result; last step: {player.Doing}");
        Assert.True(player.Succeeded, player.Outcome);

        // Every animal is inside its pen (12 x 9 m round the pen's centre), sent to its own place there.
        foreach (var (animal, pen, spot) in new[]
        {
            ("Animals/Cow1", "Farm/CowPen", "Spot1"), ("Animals/Cow2", "Farm/CowPen", "Spot2"), ("Animals/Cow3", "Farm/CowPen", "Spot3"),
            ("Animals/Sheep1", "Farm/SheepPen", "Spot1"), ("Animals/Sheep2", "Farm/SheepPen", "Spot2"),
            ("Animals/Sheep3", "Farm/SheepPen", "Spot3"), ("Animals/Sheep4", "Farm/SheepPen", "Spot4"),
        })
        {
            var o = scene.FindPath(animal)!;
            var at = o.Transform.Position - scene.FindPath(pen)!.Transform.Position;
            Assert.True(MathF.Abs(at.X) < 6f && MathF.Abs(at.Z) < 4.5f, $"{animal} is not in its pen: {at}");
            var place = (Transform?)(o.Get<cow_controller>()?.point_for_walk ?? o.Get<Sheep_controller>()!.point_for_walk);
            Assert.Equal(pen + "/" + spot, place!.SceneObject.Path);
        }
        // The player asked for the way at each of the three steps, and read the messages in order.
        Assert.Equal(3, host.Log.Entries.Count(e => e.Message.StartsWith("Autoplay: pressing 'Path'")));
        var read = host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay reads: ")).Select(e => e.Message[16..]).ToList();
        Assert.StartsWith("Walt, the owner: ", read[0]); // the opening conversation first
        read = read.Where(m => !m.StartsWith("Walt, the owner: ") && !m.StartsWith("Farmer: ")).ToList();
        Assert.StartsWith("The cows and sheep are out in the meadow.", read[0]);
        Assert.StartsWith("The herd follows you.", read[1]);
        Assert.StartsWith("The cows are in their pen.", read[2]);
        Assert.Equal("The whole herd is penned. Well done!", read[^1]);
        Assert.True(host.Log.Contains("Level5 Activity Completed"));
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Autoplay: pressing 'Skip'")); // the closing cutscene, skipped with its button
    }
}
