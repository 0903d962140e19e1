// A builder's helper: gives every mesh below an object a collider, or takes all of them away; then removes itself.
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Game;

public class GenerateColliders : Behaviour
{
    /// <summary>Each active mesh renderer below (and on) this object whose object has no collider gets a mesh collider.</summary>
    public void GanerateColliders()
    {
        foreach (var renderer in SceneObject.GetAllInChildren<MeshRenderer>())
        {
            var obj = renderer.SceneObject;
            if (obj.Get<ColliderShape>() is not null) continue;
            var mesh = renderer.DrawnMesh;
            obj.Add<MeshCollider>().SetTriangles(mesh.Vertices, mesh.Indices);
            Log.Info("Add MeshCollider To Object Named " + obj.Name, this);
        }
        SceneObject.DestroyNow(this);
    }

    /// <summary>Removes every collider on this object and below it.</summary>
    public void RemoveColliders()
    {
        foreach (var collider in SceneObject.GetAllInChildren<ColliderShape>())
            SceneObject.DestroyNow(collider);
        SceneObject.DestroyNow(this);
    }
}
