/*
 * Checks the list of levels from its text to a playable level. Parsing is tested on small strings,
 * where each mistake must give an error with its line; the real list is tested for its order. The
 * last two tests append an entry to a scratch copy of the content: with a prefab it must become a
 * card that opens the new level, without one the validator must report the missing activity
 * object. The copy has to be made before anything reads content, since it moves the content root.
 */
using Tillwick.Engine;
using Tillwick.Engine.Content;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;
using Tillwick.Game.Tests.Menus;

namespace Tillwick.Game.Tests.Levels;

public class LevelListTests
{
    [Theory]
    [InlineData("levels:\n  - { index: 0, title: A, activity: L/A }\n  - { index: 0, title: B, activity: L/B }", "f.yaml:3: level 0 is listed twice")]
    [InlineData("levels:\n  - { index: 0, title: A, activity: L/A }\n  - { index: 2, title: B, activity: L/B }", "f.yaml:3: level indices must run 0, 1, 2… without gaps: expected 1, found 2")]
    [InlineData("levels:\n  - { index: 0, activity: L/A }", "f.yaml:2: level 0 needs a title")]
    [InlineData("levels:\n  - { index: 0, title: A }", "f.yaml:2: level 0 needs an activity (the path of its activity object in the gameplay scene)")]
    [InlineData("levels:\n  - { index: x, title: A, activity: L/A }", "f.yaml:2: index must be a whole number from 0, not 'x'")]
    [InlineData("levels:\n  - { index: 0, title: A, activity: L/A, color: green }", "f.yaml:2: level 0: color must be \"#rrggbb\", not 'green'")]
    [InlineData("levels:\n  - { index: 0, title: A, activity: L/A, colour: \"#ffffff\" }", "f.yaml:2: unknown level key 'colour' (expected index, title, activity, prefab, color, picture)")]
    [InlineData("levels:\n  - { index: 0, title: A, activity: L/A, prefab: prefabs/levels/none.yaml }", "f.yaml:2: level 0: prefab 'prefabs/levels/none.yaml' not found")]
    [InlineData("levels: []", "f.yaml:1: the list of levels is empty")]
    [InlineData("level:\n  - { index: 0, title: A, activity: L/A }", "f.yaml:1: the list of levels needs 'levels:' with one entry per level")]
    public void Mistakes_in_the_list_of_levels_name_the_line(string yaml, string error)
    {
        // The file name serves here to label the errors, as the text is passed in directly. Only
        // the first error is compared, so a case may produce more.
        var e = Assert.Throws<ContentException>(() => LevelList.Parse(yaml, "f.yaml"));
        Assert.Equal(error, e.Errors[0].ToString());
    }

    [Fact]
    public void The_real_list_orders_the_levels_by_index_with_their_titles()
    {
        var levels = LevelList.Levels;
        // The expected range is built from the list's own length, so adding a level needs no
        // change here as long as the indices run from 0 without gaps.
        Assert.Equal(Enumerable.Range(0, levels.Count), levels.Select(l => l.Index));
        Assert.Equal("Cultivation", levels[0].Title);
        Assert.Equal("Levels/Level1", levels[0].Activity);
    }

    /// <summary>
    /// The smallest level the test needs: an activity whose PlayerInitPosition refers to the child
    /// Start. The farmer must stand at that child's position at the end of the test.
    /// </summary>
    private const string LevelSix = """
        name: Level6
        components:
          - { type: Activity, PlayerInitPosition: { ref: Start } }
        children:
          - { name: Start, position: [-20, 0, 10] }
        """;

    [Fact]
    public void A_new_entry_and_its_prefab_give_a_card_that_starts_the_new_level()
    {
        // Declared before the menu and so disposed after it: the menu must not outlive the folder
        // its content comes from.
        using var content = new ContentCopy();
        content.Write("prefabs/levels/level6.yaml", LevelSix);
        // The entry is added as plain text, so the file must end with a line break and with its
        // levels list, at the same two-space indent.
        content.Write(LevelList.File, content.Read(LevelList.File) +
            "  - { index: 5, title: Orchard, activity: Levels/Level6, prefab: prefabs/levels/level6.yaml, color: \"#aa3322\" }\n");
        using var menu = new MenuHost();
        // Progress is kept as a level index, so 5 opens the sixth level; the card is checked to be
        // clickable below.
        Preferences.Set("Activity", 5);
        menu.Host.Load("level_selection");
        menu.Step(2);

        var card = menu.Object("Screen/Board/Levels/Level6");
        // The place in the row and the saved level use the index 5, while the object's name and
        // the badge show 6.
        Assert.Equal(5, card.Transform.GetSiblingIndex());
        Assert.Equal("Orchard", menu.Find<Label>("Screen/Board/Levels/Level6/Open/Name").Text);
        Assert.Equal("6", menu.Find<Label>("Screen/Board/Levels/Level6/Open/Badge/Number").Text);
        // The hex pairs of "#aa3322" become colour parts from 0 to 1 by dividing by 255, so aa
        // gives 170 / 255, about 0.67.
        Assert.Equal(new Color(0xaa / 255f, 0x33 / 255f, 0x22 / 255f), menu.Find<Image>("Screen/Board/Levels/Level6/Open/Badge").Color);
        Assert.True(menu.Find<Button>("Screen/Board/Levels/Level6").Interactable);
        // The six cards share the row without overlapping.
        var rects = Enumerable.Range(1, 6).Select(i => menu.Find<UIRect>($"Screen/Board/Levels/Level{i}").ScreenRect).ToArray();
        // Each card's left edge must be at or beyond the right edge of the one before it; touching
        // cards pass.
        for (int i = 1; i < 6; i++) Assert.True(rects[i].X >= rects[i - 1].Right, $"card {i + 1} overlaps card {i}");

        menu.Click("Screen/Board/Levels/Level6");
        Assert.Equal(5, level_selection_script.level);
        Assert.True(menu.Host.StepUntil(() => menu.ActiveScene == "gameplay", 60 * 12));
        menu.Step(2);
        Assert.True(menu.Object("Levels/Level6").ActiveSelf);
        // The prefab's Start has placed the farmer, which shows that the new level's activity ran
        // and was not merely set active.
        Assert.True(System.Numerics.Vector3.Distance(new(-20, 0, 10), SceneObject.FindByName("Farmer")!.Transform.Position) < 0.01f);
    }

    [Fact]
    public void An_entry_whose_activity_is_missing_stops_the_gameplay_scene_with_its_line()
    {
        using var content = new ContentCopy();
        // Without a prefab key nothing creates Levels/Level6, so the path in the entry leads to no
        // object.
        content.Write(LevelList.File, content.Read(LevelList.File) + "  - { index: 5, title: Orchard, activity: Levels/Level6 }\n");
        var errors = ContentValidator.ValidateAll();
        // The text ends with a line break, so Split gives one empty piece after the last line:
        // three lines give four pieces. Taking 1 off leaves the number of the last line, where the
        // new entry stands.
        var line = content.Read(LevelList.File).Split('\n').Length - 1;
        Assert.Contains(errors, e => e.ToString() == $"settings/levels.yaml:{line}: level 5: activity object 'Levels/Level6' is not in the scene (give it a prefab: to place it)");
    }
}
