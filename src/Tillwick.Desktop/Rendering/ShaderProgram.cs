// GLSL programs from content/shaders/, with the uniforms every pass sets.
using System.Numerics;
using Raylib_cs;
using Tillwick.Engine.Content;

namespace Tillwick.Desktop.Rendering;

/// <summary>Raised when a shader does not compile or link; the message names the files.</summary>
public sealed class ShaderException(string message) : Exception(message);

internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly int _viewProj, _cameraPos, _sunDir, _sunColor, _ambient, _fog, _fogColor, _time;

    public uint Id { get; private set; }
    public string Name { get; }

    private ShaderProgram(string name, uint id)
    {
        Name = name;
        Id = id;
        _viewProj = Location("uViewProj");
        _cameraPos = Location("uCameraPos");
        _sunDir = Location("uSunDir");
        _sunColor = Location("uSunColor");
        _ambient = Location("uAmbient");
        _fog = Location("uFog");
        _fogColor = Location("uFogColor");
        _time = Location("uTime");
    }

    /// <summary>Compiles shaders/<paramref name="vertex"/> and shaders/<paramref name="fragment"/>; throws <see cref="ShaderException"/> on failure.</summary>
    public static ShaderProgram Load(string vertex, string fragment)
    {
        var vs = File.ReadAllText(ContentPaths.Full("shaders/" + vertex));
        var fs = File.ReadAllText(ContentPaths.Full("shaders/" + fragment));
        uint id;
        using (var v = new Utf8Buffer(vs))
        using (var f = new Utf8Buffer(fs))
            id = Rlgl.LoadShaderCode(v.AsPointer(), f.AsPointer());
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
            throw new ShaderException($"the shaders {vertex} and {fragment} did not compile or link on this graphics driver");
        return new ShaderProgram($"{vertex}+{fragment}", id);
    }

    private int Location(string name)
    {
        using var n = new Utf8Buffer(name);
        return Rlgl.GetLocationUniform(Id, n.AsPointer());
    }

    /// <summary>Enables the program and sets the frame's camera, light and fog values.</summary>
    public void Begin(in FrameUniforms u)
    {
        Rlgl.EnableShader(Id);
        if (_viewProj >= 0) Rlgl.SetUniformMatrix(_viewProj, Matrix4x4.Transpose(u.ViewProj));
        Vec3(_cameraPos, u.CameraPos);
        Vec3(_sunDir, u.SunDir);
        Vec3(_sunColor, u.SunColor);
        Vec3(_ambient, u.Ambient);
        Vec3(_fog, u.Fog);
        Vec3(_fogColor, u.FogColor);
        if (_time >= 0) { float t = u.Time; Rlgl.SetUniform(_time, &t, (int)ShaderUniformDataType.Float, 1); }
    }

    private static void Vec3(int location, Vector3 value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadShaderProgram(Id);
        Id = 0;
    }
}

/// <summary>The values every program gets once a frame.</summary>
internal struct FrameUniforms
{
    /// <summary>World to clip, System.Numerics (row-vector) convention.</summary>
    public Matrix4x4 ViewProj;
    public Vector3 CameraPos;
    public Vector3 SunDir;
    public Vector3 SunColor;
    public Vector3 Ambient;
    /// <summary>Fog start, end, on (1) or off (0).</summary>
    public Vector3 Fog;
    public Vector3 FogColor;
    public float Time;
}
