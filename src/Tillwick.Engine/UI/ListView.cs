// A simple list of tiles (icon, title, tap action) that builds one button per item under its own object.
using System.Numerics;

namespace Tillwick.Engine.UI;

/// <summary>One tile of a <see cref="ListView"/>.</summary>
public sealed record ListItem(Content.Texture? Icon, string Title, Action? OnTap);

/// <summary>
/// Lays its items out top to bottom inside its rectangle, each a <see cref="Button"/> (so the pointer and focus
/// navigation reach it like any other button) with the icon on the left and the title beside it. Changing the items
/// rebuilds the tiles; nothing happens per frame.
/// </summary>
public sealed class ListView : UIRect
{
    public float ItemHeight = 120f;
    public float Spacing = 12f;
    public float IconSize = 96f;
    public float FontSize = 30f;
    public Color TileColor = new(0.96f, 0.89f, 0.76f);
    public Color TileHoverColor = new(1f, 0.95f, 0.85f);
    public Color TilePressedColor = new(0.86f, 0.79f, 0.62f);
    public Color TextColor = new(0.29f, 0.17f, 0.08f);
    public float CornerRadius = 16f;

    private readonly List<ListItem> _items = new();
    private readonly List<SceneObject> _tiles = new();

    public IReadOnlyList<ListItem> Items => _items;

    /// <summary>The tile objects, in item order.</summary>
    public IReadOnlyList<SceneObject> Tiles => _tiles;

    public void Clear()
    {
        _items.Clear();
        foreach (var t in _tiles) SceneObject.DestroyNow(t);
        _tiles.Clear();
    }

    public void Add(ListItem item)
    {
        _items.Add(item);
        _tiles.Add(BuildTile(item, _items.Count - 1));
    }

    private SceneObject BuildTile(ListItem item, int index)
    {
        var tile = new SceneObject("Item" + index);
        tile.Transform.SetParent(SceneObject.Transform, keepWorld: false);
        var button = tile.Add<Button>();
        button.AnchorMin = new Vector2(0, 0); button.AnchorMax = new Vector2(1, 0); button.Pivot = new Vector2(0.5f, 0);
        button.Position = new Vector2(0, index * (ItemHeight + Spacing));
        button.Size = new Vector2(0, ItemHeight);
        button.NormalColor = TileColor; button.HoverColor = TileHoverColor; button.PressedColor = TilePressedColor;
        button.CornerRadius = CornerRadius;
        if (item.OnTap is { } tap) button.OnClick.AddListener(tap);

        float pad = (ItemHeight - IconSize) * 0.5f;
        if (item.Icon is not null)
        {
            var iconObj = new SceneObject("Icon");
            iconObj.Transform.SetParent(tile.Transform, keepWorld: false);
            var icon = iconObj.Add<Image>();
            icon.Texture = item.Icon;
            icon.Raycast = false;
            icon.AnchorMin = icon.AnchorMax = icon.Pivot = new Vector2(0, 0.5f);
            icon.Position = new Vector2(pad, 0);
            icon.Size = new Vector2(IconSize, IconSize);
            icon.CornerRadius = 12f;
        }
        var textObj = new SceneObject("Title");
        textObj.Transform.SetParent(tile.Transform, keepWorld: false);
        var label = textObj.Add<Label>();
        label.Text = item.Title;
        label.FontSize = FontSize;
        label.Bold = true;
        label.Color = TextColor;
        label.Alignment = TextAlignment.Left;
        label.AnchorMin = new Vector2(0, 0); label.AnchorMax = new Vector2(1, 1); label.Pivot = new Vector2(0, 0.5f);
        float left = pad * 2 + IconSize;
        label.Position = new Vector2(left, 0);
        label.Size = new Vector2(-left - pad, 0);
        return tile;
    }

    protected internal override void OnDestroyed() { _items.Clear(); _tiles.Clear(); }
}
