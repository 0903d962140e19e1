// Fills a terrain's grass layer from its ground textures: grass grows where the chosen textures are painted.
using Tillwick.Engine.Terrain;

namespace Tillwick.Game;

/// <summary>
/// <see cref="SetTerrainGrass"/> writes detail layer <see cref="detailIndexToMassPlace"/>: each cell gets, for every
/// splat texture of <see cref="splatTextureIndicesToAffect"/>, its weight × <see cref="detailCountPerDetailPixel"/>
/// tufts (rounded half to even, summed over the textures). <see cref="ResetGrass"/> clears layer 0.
/// </summary>
public class GrassPlacer : Behaviour
{
    public const int MaxPerCell = 16;
    public const string DetailIndexMessage = "You have chosen a detail index which is higher than the number of detail prototypes in your detail libary. Indices starts at 0";
    public const string TooManySplatsMessage = "You have selected more splat textures to paint on, than there are in your libary.";
    public const string SplatIndexMessage = "You have chosen a splat texture index which is higher than the number of splat prototypes in your splat libary. Indices starts at 0";
    public const string CountMessage = "You have selected a non supported amount of details per detail pixel. Range is 0 to 16";

    public Terrain? t;
    public int detailIndexToMassPlace;
    public int[] splatTextureIndicesToAffect = [];
    public int detailCountPerDetailPixel;

    public void SetTerrainGrass()
    {
        if (t is null || !Live(t)) return;
        var splats = splatTextureIndicesToAffect ?? [];
        int splatCount = t.SplatLayers.Count;
        if (detailIndexToMassPlace >= t.DetailPrototypes.Count || detailIndexToMassPlace >= t.DetailLayerCount) { Log.Warning(DetailIndexMessage, this); return; }
        if (splats.Length > splatCount) { Log.Warning(TooManySplatsMessage, this); return; }
        foreach (var k in splats)
            if (k >= splatCount) { Log.Warning(SplatIndexMessage, this); return; }
        if (detailCountPerDetailPixel > MaxPerCell) { Log.Warning(CountMessage, this); return; }
        // Indices below 0 are not among the designer's checks, but they name no layer or texture either.
        if (detailIndexToMassPlace < 0) { Log.Warning(DetailIndexMessage, this); return; }
        foreach (var k in splats)
            if (k < 0) { Log.Warning(SplatIndexMessage, this); return; }

        // Painted into the layer the terrain has (as ResetGrass clears it), so repainting in play makes no new layer.
        int n = t.CellCount;
        var layer = t.GetDetailLayer(detailIndexToMassPlace);
        if (layer.GetLength(0) != n || layer.GetLength(1) != n) layer = new int[n, n];
        Paint(t.GetSplatWeights(), n, splats, detailCountPerDetailPixel, layer);
        t.SetDetailLayer(detailIndexToMassPlace, layer);
    }

    /// <summary>
    /// The detail layer (<paramref name="resolution"/> square) for splat weights <paramref name="alpha"/> [row, column,
    /// texture]: rows and columns both scale by width ÷ resolution, truncated; each texture adds its rounded share.
    /// </summary>
    public static int[,] Paint(float[,,] alpha, int resolution, int[] splats, int perCell)
    {
        var detail = new int[resolution, resolution];
        Paint(alpha, resolution, splats, perCell, detail);
        return detail;
    }

    /// <summary>As <see cref="Paint(float[,,], int, int[], int)"/>, into <paramref name="detail"/> (cleared first).</summary>
    public static void Paint(float[,,] alpha, int resolution, int[] splats, int perCell, int[,] detail)
    {
        int width = alpha.GetLength(1);
        Array.Clear(detail);
        float s = (float)width / resolution;
        foreach (var k in splats)
            for (int i = 0; i < resolution; i++)
            {
                int r = (int)(s * i);
                for (int j = 0; j < resolution; j++)
                {
                    int c = (int)(s * j);
                    detail[i, j] += (int)MathF.Round(alpha[r, c, k] * perCell, MidpointRounding.ToEven);
                }
            }
    }

    public void ResetGrass()
    {
        if (t is null || !Live(t) || t.DetailLayerCount == 0) return;
        var layer = t.GetDetailLayer(0);
        Array.Clear(layer);
        t.SetDetailLayer(0, layer);
    }
}
