#version 330
// A field patch. iParams.x is how far it is worked (0..1) along its local +Z.
layout(location = 0) in vec3 aPos;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 3) in mat4 iModel;
layout(location = 7) in vec4 iColor;
layout(location = 8) in vec4 iParams;

uniform mat4 uViewProj;
uniform vec3 uCameraPos;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform vec3 uAmbient;
uniform vec3 uFog;

out vec3 vLight;
out vec4 vColor;
out float vAlong;      // 0 at the start end, 1 at the far end
out float vAcross;     // metres across the patch, for the furrows
out vec2 vGround;      // world x/z, for the grass texture
out float vWorked;
out float vFog;

void main()
{
    vec4 world = iModel * vec4(aPos, 1.0);
    vec3 n = normalize(mat3(iModel) * aNormal);
    float sun = max(dot(n, -uSunDir), 0.0);
    vLight = uAmbient * (0.8 + 0.2 * n.y) + uSunColor * sun;
    vColor = iColor;
    vAlong = aPos.z + 0.5;
    vAcross = dot(world.xyz, normalize(iModel[0].xyz));
    vGround = world.xz;
    vWorked = iParams.x;
    float d = distance(world.xyz, uCameraPos);
    vFog = uFog.z * clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
    gl_Position = uViewProj * world;
}
