#version 330
// Unlit geometry: lines, particles, blob shadows, markers. Colour = vertex colour × instance colour, alpha × iParams.x.
layout(location = 0) in vec3 aPos;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 3) in mat4 iModel;
layout(location = 7) in vec4 iColor;
layout(location = 8) in vec4 iParams;

uniform mat4 uViewProj;
uniform vec3 uCameraPos;
uniform vec3 uFog;

out vec4 vColor;
out vec2 vLocal;
out float vFog;

void main()
{
    vec4 world = iModel * vec4(aPos, 1.0);
    vColor = vec4(aColor.rgb * iColor.rgb, aColor.a * iColor.a * iParams.x);
    vLocal = aPos.xy;
    float d = distance(world.xyz, uCameraPos);
    vFog = uFog.z * clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
    gl_Position = uViewProj * world;
}
