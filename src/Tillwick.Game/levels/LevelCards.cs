// The level selection's cards, one per level of the list of levels, placed from one card prefab while the screen is
// built: child i of this object is the card (an ordinary UI button) of level i.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

public class LevelCards : Behaviour, ISceneBuildStep
{
    /// <summary>The card prefab: a Button with a LevelCard, children Open/Badge/Number, Open/Name, Locked/Title, Reward.</summary>
    public string Card = "prefabs/menus/level_card.yaml";
    /// <summary>Distance between the middles of two cards; closer when the row would be wider than this object.</summary>
    public float Spacing = 225f;
    /// <summary>The screen whose level buttons and rewarded-unlock buttons these are.</summary>
    public level_selection_script? Screen;

    public void BuildStep(SceneBuildSite site)
    {
        var levels = LevelList.Levels;
        float width = site.Owner.Get<UIRect>()?.Size.X ?? Spacing * levels.Count;
        float spacing = levels.Count > 0 ? MathF.Min(Spacing, width / levels.Count) : Spacing;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var card = site.PlacePrefab(Card, site.Owner, $"Level{level.Index + 1}", LevelList.File, level.Line);
            if (card is null) continue;
            if (card.Get<Button>() is not { } button || card.Get<LevelCard>() is not { } look)
            {
                site.Error(LevelList.File, level.Line, $"the card prefab '{Card}' needs a Button and a LevelCard on its root");
                continue;
            }
            look.Index = level.Index;
            button.FocusFirst = i == 0; // keys and gamepad start on the first level
            button.Position = new Vector2((i - (levels.Count - 1) * 0.5f) * spacing, button.Position.Y);
            if (spacing < button.Size.X + 12) Narrow(card, button, spacing - 12);
            string number = (level.Index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetText(card, "Open/Badge/Number", number);
            SetText(card, "Open/Name", level.Title);
            SetText(card, "Locked/Title", "Level " + number);
            if (card.Transform.Find("Open/Badge")?.SceneObject.Get<Image>() is { } badge)
            {
                badge.Color = level.CardColor;
                if (level.Picture is not null) badge.Texture = AssetDatabase.Load<Texture>(level.Picture);
            }
        }
    }

    /// <summary>A row of more cards than fit: the card and its texts get narrower so names wrap inside it.</summary>
    private static void Narrow(SceneObject card, Button button, float width)
    {
        button.Size = button.Size with { X = width };
        foreach (var label in card.GetAllInChildren<Label>(includeInactive: true))
            if (label.Size.X > width - 12) label.Size = label.Size with { X = width - 12 };
    }

    private static void SetText(SceneObject card, string path, string text)
    {
        if (card.Transform.Find(path)?.SceneObject.Get<Label>() is { } label) label.Text = text;
    }

    protected override void OnCreated()
    {
        int count = Transform.ChildCount;
        var rewards = new SceneObject?[count];
        for (int i = 0; i < count; i++)
        {
            var card = Transform.GetChild(i).SceneObject;
            rewards[i] = card.Transform.Find("Reward")?.SceneObject;
            if (card.Get<LevelCard>() is { } c) c.Screen = Screen;
        }
        if (Screen is not null) Screen.rewardbutton = rewards;
    }
}

/// <summary>One level's card: choosing it selects the level on the screen.</summary>
public class LevelCard : Behaviour
{
    public int Index;
    public level_selection_script? Screen;

    public void Choose() => Screen?.SetLevelIndex(Index);
}
