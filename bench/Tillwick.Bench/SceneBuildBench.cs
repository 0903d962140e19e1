// Cost of building a scene file of many objects: the time per object should not grow with the scene.
using System.Text;
using BenchmarkDotNet.Attributes;
using Tillwick.Engine;
using Tillwick.Engine.Content;

namespace Tillwick.Bench;

[MemoryDiagnoser]
public class SceneBuildBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Objects;

    private YamlDotNet.RepresentationModel.YamlNode _root = null!;

    /// <summary>
    /// A farm-like scene: groups of ten, each a parent named by path ("Rows/Row12/Crop3") with a component whose
    /// field refers to its neighbour, so parent lookups and reference resolution are both exercised.
    /// </summary>
    public static string MakeScene(int objects)
    {
        var sb = new StringBuilder("scene: big\nobjects:\n  - name: Rows\n");
        int rows = Math.Max(1, objects / 10);
        for (int r = 0; r < rows; r++)
        {
            sb.Append("  - name: Rows/Row").Append(r).Append("\n    position: [").Append(r).Append(", 0, 0]\n    children:\n");
            for (int c = 0; c < 9; c++)
            {
                sb.Append("      - name: Crop").Append(c).Append("\n        components:\n          - type: BenchPointer\n");
                sb.Append("            target: { ref: Rows/Row").Append(r).Append("/Crop").Append(c == 0 ? 8 : c - 1).Append(" }\n");
            }
        }
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(Runtime).Assembly);
        _root = YamlText.Parse(MakeScene(Objects), "scenes/big.yaml");
    }

    /// <summary>Builds the objects, their components and references (the scene is thrown away unstarted).</summary>
    [Benchmark]
    public void Build()
    {
        Runtime.Reset();
        SceneLoader.Build(_root, "big", "scenes/big.yaml", SceneLoadMode.Single);
    }
}
