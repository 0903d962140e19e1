// The view of one frame: where the camera is, its matrices and the frustum used to skip what it cannot see.
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Rendering;

namespace Tillwick.Desktop.Rendering;

/// <summary>
/// The engine's world is left-handed (+X right, +Y up, +Z forward); OpenGL's is right-handed. The view matrix mirrors X so
/// that the engine's right is on screen right, which also flips the winding of every triangle (see <see cref="SceneRenderer"/>).
/// </summary>
internal struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Matrix4x4 ViewProj;
    public Plane Left, Right, Bottom, Top, Near, Far;
    public float FarDistance;
    /// <summary>Pixels on screen per metre of size at one metre from the camera (half the render height over tan(fov/2)).</summary>
    public float PixelScale;

    /// <summary>The view from the main camera, or a default view over the origin when there is none.</summary>
    public static CameraView From(SceneCamera? camera, int width, int height)
    {
        Vector3 pos; Quaternion rot; float fov = 60f, near = 0.3f, far = 400f;
        if (camera is not null && camera.IsAlive)
        {
            pos = camera.Transform.Position;
            rot = camera.Transform.Rotation;
            fov = camera.FieldOfView; near = camera.Near; far = camera.Far;
        }
        else
        {
            pos = new Vector3(0, 30, -60);
            rot = MathUtil.LookRotation(-pos, Vector3.UnitY);
        }
        var view = Build(pos, rot, fov, near, far, width / (float)Math.Max(1, height));
        view.PixelScale = 0.5f * Math.Max(1, height) / MathF.Tan(Math.Clamp(fov, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return view;
    }

    public static CameraView Build(Vector3 pos, Quaternion rot, float fovDegrees, float near, float far, float aspect)
    {
        near = MathF.Max(near, 0.01f);
        far = MathF.Max(far, near + 0.1f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var view = Matrix4x4.CreateLookAt(pos, pos + forward, up) * Matrix4x4.CreateScale(-1, 1, 1);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        // OpenGL clip space (depth −1..1), row-vector convention.
        var proj = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
        var vp = view * proj;
        var v = new CameraView { Position = pos, Rotation = rot, ViewProj = vp, FarDistance = far };
        // Planes from the columns of the row-vector matrix: inside when dot(plane, point) >= 0.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        v.Left = Normalize(c4 + c1); v.Right = Normalize(c4 - c1);
        v.Bottom = Normalize(c4 + c2); v.Top = Normalize(c4 - c2);
        v.Near = Normalize(c4 + c3); v.Far = Normalize(c4 - c3);
        return v;
    }

    private static Plane Normalize(Vector4 p) => Plane.Normalize(new Plane(p.X, p.Y, p.Z, p.W));

    /// <summary>False when a sphere lies wholly outside the view (behind the camera, beside it, or past the far plane).</summary>
    public readonly bool Sees(Vector3 center, float radius) =>
        Plane.DotCoordinate(Near, center) >= -radius && Plane.DotCoordinate(Left, center) >= -radius &&
        Plane.DotCoordinate(Right, center) >= -radius && Plane.DotCoordinate(Bottom, center) >= -radius &&
        Plane.DotCoordinate(Top, center) >= -radius && Plane.DotCoordinate(Far, center) >= -radius;
}
