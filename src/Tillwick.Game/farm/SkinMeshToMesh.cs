// A builder's helper: freezes an animated figure into a static copy in its current pose; then removes itself.
using Tillwick.Engine.Rendering;

namespace Tillwick.Game;

public class SkinMeshToMesh : Behaviour
{
    public SkinnedMeshRenderer? skinmesh;
    public MeshRenderer? mesh;
    public MeshFilter? meshfilter;

    /// <summary>
    /// Bakes <see cref="skinmesh"/> as it stands into a new object "SkinMeshToMesh" at this component's place, drawn
    /// with the figure's material. The figure itself is left as it is.
    /// </summary>
    public void Convert()
    {
        if (skinmesh is not null && Live(skinmesh))
        {
            var baked = skinmesh.BakeMesh();
            var copy = new SceneObject("SkinMeshToMesh");
            copy.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            mesh = copy.Add<MeshRenderer>();
            meshfilter = copy.Add<MeshFilter>();
            meshfilter.Mesh = baked;
            if (skinmesh.Materials.Length > 0) mesh.Material = skinmesh.Materials[0];
        }
        SceneObject.DestroyNow(this);
    }
}
