// Hostile YAML: every kind of damage ends as one located content error, quickly, and never as a crash or a hang.
using System.Text;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests;

/// <summary>
/// The parse tests run on plain strings, so nothing on disk is involved; the size limit needs a
/// real file, and the last test goes through a whole scene load to check what stays behind after a
/// refusal.
/// </summary>
public class BoundedYamlTests
{
    private static string Repeat(string s, int n) => new StringBuilder(s.Length * n).Insert(0, s, n).ToString();

    // Billion laughs: each level names the one below ten times.
    private static string NestedAliases()
    {
        var sb = new StringBuilder("a0: &a0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i < 30; i++) sb.Append($"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]\n");
        return sb.ToString();
    }

    public static TheoryData<string, string, int, string> Damaged => new()
    {
        { "missing brace", "objects:\n  - { name: A\n", 3, "malformed YAML" },
        { "alias into its own children", "objects: &o\n  - name: A\n    children: *o\n", 3, "aliases" },
        { "nested aliases", NestedAliases(), 2, "aliases" },
        { "depth bomb", Repeat("[", 20_000), 1, "nesting deeper than 100" },
        { "deep mappings", Repeat("a:\n", 1) + string.Concat(Enumerable.Range(1, 150).Select(i => new string(' ', i) + "a:\n")), 101, "nesting deeper" },
        { "duplicate key", "objects: []\nobjects: []\n", 2, "Duplicate key" },
        { "tab indentation", "objects:\n\t- name: A\n", 1, "malformed YAML" },
        { "stray document marker", "%YAML 9.9\n--- a\n", 1, "malformed YAML" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damage_is_one_located_error(string why, string text, int line, string message)
    {
        // Assert.Throws takes the exact exception type, so a raw parser exception that slips
        // through fails the row.
        var e = Assert.Throws<ContentException>(() => YamlText.Parse(text, "scenes/x.yaml"));
        var error = Assert.Single(e.Errors);
        Assert.True(error.File == "scenes/x.yaml" && error.Line == line && error.Message.Contains(message), $"{why}: {error}");
    }

    [Fact]
    public void Oversized_files_are_refused_before_they_are_parsed()
    {
        var path = Path.Combine(Path.GetTempPath(), "tillwick-big-" + Guid.NewGuid().ToString("N") + ".yaml");
        // SetLength makes the file one byte longer than the limit without building that much text
        // in memory.
        using (var fs = File.Create(path)) fs.SetLength(YamlText.MaxBytes + 1L);
        try
        {
            var e = Assert.Throws<ContentException>(() => YamlText.ReadFile(path, "big.yaml"));
            Assert.Equal("big.yaml:1: the file is larger than 16 MB", e.Errors[0].ToString());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Anchors_without_aliases_and_the_deepest_allowed_nesting_still_read()
    {
        // The root mapping is one level and the 99 sequences bring it to 100, the deepest the
        // limit allows. One more bracket pair would be refused.
        var root = YamlText.Parse("a: &anchor 1\nb: " + Repeat("[", 99) + Repeat("]", 99) + "\n", "ok.yaml");
        Assert.Equal("1", ((YamlDotNet.RepresentationModel.YamlMappingNode)root).Get("a")!.Scalar());
    }

    [Fact]
    public void A_damaged_scene_loads_as_an_error_and_the_old_scene_stays()
    {
        using var host = new HeadlessHost();
        host.LoadText("objects:\n  - name: Kept\n", "first");
        // The second scene has an alias inside its own anchor, so the load throws. The active
        // scene's name must then still be the one from the first load.
        Assert.Throws<ContentException>(() => host.LoadText("objects: &o\n  - name: A\n    children: *o\n", "second"));
        Assert.Equal("first", Scenes.Active.Name);
    }
}

public class NonFiniteNumberTests
{
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e39")]
    public void Settings_and_content_refuse_nan_and_infinities(string value)
    {
        // 1e39 is written as a finite number but lies above the largest float, about 3.4e38, so it
        // has to be refused like a written infinity. A refused setting gives the caller's
        // fallback, here 5.
        Assert.Equal(5f, Device.SettingsFile.FromText($"timeout_seconds: {value}\n").Number("timeout_seconds", 5f));
        using var host = new HeadlessHost();
        var e = Assert.Throws<ContentException>(() => host.LoadText(
            $"objects:\n  - name: A\n    position: [0, {value}, 0]\n    components:\n      - type: Fields\n        Speed: {value}\n", file: "n.yaml"));
        Assert.Equal(["n.yaml:3", "n.yaml:6"], e.Errors.Select(x => $"{x.File}:{x.Line}"));
    }
}
