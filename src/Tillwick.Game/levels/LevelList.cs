// The one list of levels, content/settings/levels.yaml: the level selection's cards, the gameplay scene's
// activities, the command line's --level range and the validator all read it.
using System.Globalization;
using YamlDotNet.RepresentationModel;
using Tillwick.Engine.Content;

namespace Tillwick.Game;

/// <summary>One level: its 0-based index, the title on its card, its activity object in the gameplay scene.</summary>
public sealed record LevelEntry(int Index, string Title, string Activity, string? Prefab, Color CardColor, string? Picture, int Line);

/// <summary>
/// Callers can rely on a list that Levels returns: it is not empty, and the entry at position i has
/// index i, because Parse throws on anything else.
/// </summary>
public static class LevelList
{
    public const string File = "settings/levels.yaml";
    private static readonly string[] Keys = ["index", "title", "activity", "prefab", "color", "picture"];
    private static readonly Color DefaultColor = new(0.37f, 0.62f, 0.22f);

    private static IReadOnlyList<LevelEntry>? _cached;
    private static FileStamp _stamp;

    /// <summary>The levels in index order. Read again when the file changed. Throws <see cref="ContentException"/> naming each mistake.</summary>
    public static IReadOnlyList<LevelEntry> Levels
    {
        get
        {
            string full = ContentPaths.Full(File);
            // The stamp is taken before the text is read: if the file changes in between, the
            // stored stamp is the older one and the next access reads again.
            var stamp = FileStamp.Of(full);
            if (_cached is not null && stamp == _stamp) return _cached;
            if (!System.IO.File.Exists(full)) throw new ContentException(File, 1, "the list of levels is missing");
            // When Parse throws, neither _cached nor _stamp changes, so a broken file is parsed
            // and reported again on each access until it is mended.
            var levels = Parse(YamlText.ReadText(full, File), File);
            _cached = levels;
            _stamp = stamp;
            return levels;
        }
    }

    /// <summary>
    /// Goes through Levels, so it checks the file's stamp each time and can throw as Levels does.
    /// </summary>
    public static int Count => Levels.Count;

    /// <summary>The entry of level <paramref name="index"/>, or null.</summary>
    public static LevelEntry? Find(int index)
    {
        foreach (var l in Levels) if (l.Index == index) return l;
        return null;
    }

    /// <summary>Reads a list of levels; every mistake is listed as file:line: message.</summary>
    public static IReadOnlyList<LevelEntry> Parse(string text, string file)
    {
        var errors = new ContentErrors();
        var root = YamlText.Parse(text, file);
        var list = new List<LevelEntry>();
        // Without a sequence under "levels" there is nothing further to check, so this one mistake
        // is thrown at once. Everything below collects its mistakes and goes on.
        if (root is not YamlMappingNode map || map.Get("levels") is not YamlSequenceNode seq)
        {
            errors.Add(file, root.Line(), "the list of levels needs 'levels:' with one entry per level");
            errors.ThrowIfAny();
            return list;
        }
        foreach (var kv in map.Children)
            if (kv.Key.Scalar() != "levels") errors.Add(file, kv.Key.Line(), $"unknown key '{kv.Key.Scalar()}' (expected levels)");
        foreach (var node in seq.Children)
        {
            if (node is not YamlMappingNode e) { errors.Add(file, node.Line(), "a level must be a mapping of index, title, activity"); continue; }
            foreach (var kv in e.Children)
                if (Array.IndexOf(Keys, kv.Key.Scalar()) < 0)
                    errors.Add(file, kv.Key.Line(), $"unknown level key '{kv.Key.Scalar()}' (expected {string.Join(", ", Keys)})");
            int line = e.Line();
            string? indexText = e.Get("index")?.Scalar();
            // An entry without a usable index is left out, as the later messages and the order
            // check need the number. It can therefore cause a second message: indices 0, x, 2
            // report x and then "expected 1, found 2".
            if (!int.TryParse(indexText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0)
            {
                errors.Add(file, (e.Get("index") ?? e).Line(), indexText is null ? "a level needs an index" : $"index must be a whole number from 0, not '{indexText}'");
                continue;
            }
            // From here on a mistake does not drop the entry; it still joins the list, so a
            // missing title does not also show up as a gap in the indices.
            string title = e.Get("title")?.Scalar()?.Trim() ?? "";
            if (title.Length == 0) errors.Add(file, line, $"level {index} needs a title");
            string activity = e.Get("activity")?.Scalar()?.Trim() ?? "";
            if (activity.Length == 0) errors.Add(file, line, $"level {index} needs an activity (the path of its activity object in the gameplay scene)");
            string? prefab = e.Get("prefab")?.Scalar();
            if (prefab is not null && !System.IO.File.Exists(SafeFull(prefab))) errors.Add(file, e.Get("prefab")!.Line(), $"level {index}: prefab '{prefab}' not found");
            var color = DefaultColor;
            // Without a color key the default stays. A failed parse may overwrite it, which does
            // not matter because the recorded error keeps the list from being returned.
            if (e.Get("color") is { } cn && !Color.TryParseHex(cn.Scalar() ?? "", out color))
                errors.Add(file, cn.Line(), $"level {index}: color must be \"#rrggbb\", not '{cn.Scalar()}'");
            string? picture = e.Get("picture")?.Scalar();
            if (picture is not null && !System.IO.File.Exists(SafeFull(picture))) errors.Add(file, e.Get("picture")!.Line(), $"level {index}: picture '{picture}' not found");
            list.Add(new LevelEntry(index, title, activity, prefab, color, picture, line));
        }
        // Entries may stand in any order in the file; sorting puts equal indices side by side,
        // which the duplicate check below relies on.
        list.Sort((a, b) => a.Index.CompareTo(b.Index));
        bool twice = false;
        for (int i = 1; i < list.Count; i++)
            if (list[i].Index == list[i - 1].Index) { errors.Add(file, list[i].Line, $"level {list[i].Index} is listed twice"); twice = true; }
        // Skipped after a duplicate, which would shift the later positions: 0, 1, 1, 2 would also
        // be reported as a gap. It stops at the first gap for the same reason: 0, 2, 3 gives only
        // "expected 1, found 2".
        for (int i = 0; i < list.Count && !twice; i++)
            if (list[i].Index != i) { errors.Add(file, list[i].Line, $"level indices must run 0, 1, 2… without gaps: expected {i}, found {list[i].Index}"); break; }
        // Told only when nothing else went wrong, since a list whose entries were all rejected
        // above already has its messages.
        if (list.Count == 0 && !errors.Any) errors.Add(file, seq.Line(), "the list of levels is empty");
        errors.ThrowIfAny();
        return list;
    }

    /// <summary>
    /// Catches the ArgumentException of a path that cannot be resolved, so one bad prefab or
    /// picture does not end Parse before the other mistakes are collected.
    /// </summary>
    private static string SafeFull(string relative)
    {
        try { return ContentPaths.Full(relative); }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>Forgets the list read (tests that point the content folder elsewhere).</summary>
    public static void Forget() => _cached = null;
}
