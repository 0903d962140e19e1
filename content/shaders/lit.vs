#version 330
// Lit, fogged geometry. Light and fog are worked out per vertex: low-poly faces read well with it and it keeps the software
// rasteriser fast (one colour to interpolate: its cost per triangle grows with every value handed to the fragments).
layout(location = 0) in vec3 aPos;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 3) in mat4 iModel;
layout(location = 7) in vec4 iColor;
layout(location = 8) in vec4 iParams;   // x: alpha

uniform mat4 uViewProj;
uniform vec3 uCameraPos;
uniform vec3 uSunDir;      // the direction the light travels
uniform vec3 uSunColor;
uniform vec3 uAmbient;
uniform vec3 uFog;         // start, end, on (0/1)
uniform vec3 uFogColor;

out vec4 vColor;

void main()
{
    vec4 world = iModel * vec4(aPos, 1.0);
    vec3 n = normalize(mat3(iModel) * aNormal);
    float sun = max(dot(n, -uSunDir), 0.0);
    float sky = 0.8 + 0.2 * n.y;
    vec3 light = uAmbient * sky + uSunColor * sun;
    float d = distance(world.xyz, uCameraPos);
    float fog = uFog.z * clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
    vColor = vec4(mix(aColor.rgb * iColor.rgb * light, uFogColor, fog), aColor.a * iColor.a * iParams.x);
    gl_Position = uViewProj * world;
}
