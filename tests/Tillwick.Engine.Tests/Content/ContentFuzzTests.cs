// Thousands of damaged scenes, prefabs, key bindings and preference files: each loads or is a located error, none
// crashes or hangs the game.
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Input;
using Tillwick.Engine.Storage;

namespace Tillwick.Engine.Tests;

/// <summary>
/// Each test draws its damage from one Random with a fixed seed, so a run repeats the same texts.
/// Case n depends on all the draws before it, so to replay it the loop has to run from the start;
/// the failure messages print the whole text for that reason.
/// </summary>
public class ContentFuzzTests
{
    private const int Cases = 3000;

    /// <summary>
    /// The valid scene that gets damaged. It packs many forms into one text, such as settings,
    /// references, event calls, nested children and a prefab with overrides, so that a random edit
    /// is likely to hit different reading code. The prefab path and the override's Lid must match
    /// the file and the child that Prefab supplies.
    /// </summary>
    private const string Scene = """
        scene: fuzz
        settings:
          Fog: true
          FogColor: "#c8dcee"
          FogStart: 40
        objects:
          - name: Root
            tag: Player
            layer: 0
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 1
            components:
              - type: Fields
                Number: 3
                Speed: 1.5
                Flag: true
                Text: "hello"
                Kind: On
                Offset: [1, 0, 0]
                Steps: [1, 2.5, 3]
                Names: [a, b]
                Other: { ref: Root/Child }
                Point: { ref: Root/Child }
                Aim: { ref: Root/Child, component: Target }
                Points: [ { ref: Root }, { ref: Root/Child } ]
                OnDone:
                  - { ref: Root/Child, component: Target, call: Count, arg: 2 }
                  - { ref: Root/Child, call: SetActive, arg: false }
                Data: { A: 1, B: x }
            children:
              - name: Child
                active: true
                components: [ { type: Target } ]
          - name: Root/Extra
          - name: Pen
            prefab: prefabs/pen.yaml
            overrides:
              Lid: { active: false }
        """;

    /// <summary>
    /// Written to prefabs/pen.yaml in the temporary content folder. It stays whole while the scene
    /// is damaged, and is damaged itself while the scene stays whole.
    /// </summary>
    private const string Prefab = """
        name: Pen
        components:
          - type: Fields
            Number: 1
            Point: { ref: Lid }
            Aim: { ref: Lid, component: Target }
            OnDone: [ { ref: Lid, component: Target, call: Say, arg: "shut" } ]
        children:
          - name: Lid
            position: [0, 1, 0]
            components: [ { type: Target } ]
          - name: Hinge
            children: [ { name: Pin, scale: [1, 1, 1] } ]
        """;

    /// <summary>
    /// A load passes when it returns or throws a ContentException whose errors all name one of the
    /// given files, a line from 1 up and some message. Any other exception fails the case. An
    /// assertion that fails inside the first catch is not caught by the second, so its own message
    /// reaches the report.
    /// </summary>
    private static void Expect(Action load, string kind, int n, string text, params string[] files)
    {
        try { load(); }
        catch (ContentException e)
        {
            foreach (var error in e.Errors)
                Assert.True(files.Contains(error.File) && error.Line >= 1 && error.Message.Length > 0,
                    $"{kind} case {n}: badly located error '{error}' for:\n{text}");
        }
        catch (Exception e)
        {
            Assert.Fail($"{kind} case {n}: {e.GetType().Name}: {e.Message}\n{text}");
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task Damaged_scenes_and_prefabs_load_or_are_located_errors()
    {
        var root = Fixtures.ContentWith(("prefabs/pen.yaml", Prefab));
        // Counts the good loads of both loops, 6000 tries in all. The check at the end wants 150
        // to 5850: too few would mean the damage stops at the parser, too many that it hardly
        // damages anything.
        int loaded = 0;
        try
        {
            // The loops are synchronous, so they run on a pool thread while the test awaits them.
            // Without that await the timeout could not end a test whose load hangs.
            await Task.Run(() =>
            {
                using var host = new HeadlessHost();
                ContentPaths.Root = root;
                var random = new Random(16_2026);
                for (int n = 0; n < Cases; n++)
                {
                    var scene = TextMutator.Mutate(Scene, random);
                    // The counter goes up after LoadText has returned, so a load that throws is
                    // not counted. Errors may name the prefab as well, because the scene pulls it
                    // in.
                    Expect(() => { host.LoadText(scene, "fuzz", file: "scenes/fuzz.yaml"); loaded++; }, "scene", n, scene, "scenes/fuzz.yaml", "prefabs/pen.yaml");
                }
                for (int n = 0; n < Cases; n++)
                {
                    var prefab = TextMutator.Mutate(Prefab, random);
                    // A mutation can hold half of a surrogate pair. Encoding.UTF8 turns it into
                    // the replacement character, whereas File.WriteAllText with its default
                    // encoding would throw and end the test before the loader ran.
                    File.WriteAllBytes(Path.Combine(root, "prefabs", "pen.yaml"), System.Text.Encoding.UTF8.GetBytes(prefab));
                    // Every case rewrites the same path, so what was kept from the case before is
                    // cleared ahead of the load.
                    PrefabFiles.Clear();
                    Expect(() => { host.LoadText(Scene, "fuzz", file: "scenes/fuzz.yaml"); loaded++; }, "prefab", n, prefab, "scenes/fuzz.yaml", "prefabs/pen.yaml");
                    // Every fifth prefab is also instantiated directly. No scene takes part here,
                    // so an error may name the prefab file alone, and the result is not added to
                    // the loaded count.
                    if (n % 5 == 0) Expect(() => Prefabs.Instantiate("prefabs/pen.yaml"), "prefab instance", n, prefab, "prefabs/pen.yaml");
                }
            });
        }
        finally { Fixtures.ResetContent(); Runtime.Reset(); }
        // The damage reaches past the parser: some cases still load.
        Assert.InRange(loaded, Cases / 20, 2 * Cases - Cases / 20);
    }

    [Fact(Timeout = 120_000)]
    public async Task Damaged_key_bindings_apply_whole_or_are_located_errors_that_change_nothing()
    {
        var shipped = File.ReadAllText(Path.Combine(Fixtures.RepositoryContent, "settings", "input.yaml"));
        await Task.Run(() =>
        {
            var random = new Random(16_0001);
            for (int n = 0; n < Cases; n++)
            {
                var text = TextMutator.Mutate(shipped, random);
                var b = new InputBindings();
                b.ApplyDefaults();
                // Kept as a reference: after a refused text Assert.Same wants the very same
                // object, so even an entry rebuilt with equal content would count as a change.
                var before = b.KeyButtons["Jump"];
                bool applied = false;
                Expect(() => { b.Apply(text, "input.yaml"); applied = true; }, "input.yaml", n, text, "input.yaml");
                if (!applied) Assert.Same(before, b.KeyButtons["Jump"]);
                // Checked whether or not the text was applied. The mutator swaps numbers for NaN,
                // Infinity or 1e400, and none of these may end up in a setting.
                Assert.True(float.IsFinite(b.MouseSensitivity) && float.IsFinite(b.PadDeadZone) && float.IsFinite(b.PadTurnSpeed), $"case {n}");
            }
        });
    }

    [Fact(Timeout = 120_000)]
    public async Task Damaged_preference_files_never_crash_and_start_from_the_file_the_backup_or_nothing()
    {
        // Activity is 3 so that a value restored from this text can be told from the 0 that an
        // empty store gives.
        const string good = "{\n  \"Activity\": 3,\n  \"sound\": 2,\n  \"EnironmentIndex\": 1\n}";
        await Task.Run(() =>
        {
            using var host = new HeadlessHost();
            var path = Path.Combine(host.DataFolderPath, Preferences.FileName);
            var random = new Random(16_0002);
            int parsed = 0;
            for (int n = 0; n < Cases; n++)
            {
                var text = TextMutator.Mutate(good, random);
                // TryParse must either succeed or say why not; throwing fails the case. The count
                // feeds the range check at the end, which wants between 150 and 2850 of the 3000
                // texts to parse.
                try { if (Preferences.TryParse(text, out var values, out var error)) parsed++; else Assert.NotEmpty(error); }
                catch (Exception e) { Assert.Fail($"case {n}: {e.GetType().Name}: {e.Message}\n{text}"); }
                // Every tenth case goes the whole way: from the disk, through the recovery copies and the backup.
                if (n % 10 != 0) continue;
                File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
                // The backup is good in cases 0, 20, 40 and broken in 10, 30, 50. Damaged main
                // files therefore have to give 3 in the first group and 0 in the second.
                File.WriteAllText(path + ".bak", n % 20 == 0 ? good : "{");
                Preferences.Reload();
                int activity = 0;
                try { activity = Preferences.Get("Activity"); }
                catch (Exception e) { Assert.Fail($"case {n}: {e.GetType().Name}: {e.Message}\n{text}"); }
                bool damaged = !Preferences.TryParse(text, out _, out _);
                // The value is judged for damaged texts alone. A text that still parses may have
                // had its Activity changed by the mutation, so no fixed number can be expected
                // from it.
                Assert.True(!damaged || activity == (n % 20 == 0 ? 3 : 0), $"case {n}: Activity {activity} from damaged text:\n{text}");
                // The folder is kept through all the cases, so this shows that copies of corrupt
                // files don't pile up past the limit as damaged files follow one another.
                Assert.True(Directory.GetFiles(host.DataFolderPath, "prefs.json.corrupt*").Length <= RecoveryCopies.Keep, $"case {n}");
            }
            Assert.InRange(parsed, Cases / 20, Cases - Cases / 20);
        });
    }
}
