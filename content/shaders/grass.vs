#version 330
// Grass tufts baked into the terrain's chunk meshes: positions are in world space, aColor.a is how far (metres) the
// vertex sways in the wind (0 at the roots). Light and fog are worked out here, so each pixel only copies its colour.
layout(location = 0) in vec3 aPos;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;

uniform mat4 uViewProj;
uniform vec3 uCameraPos;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform vec3 uAmbient;
uniform vec3 uFog;
uniform vec3 uFogColor;
uniform float uTime;

out vec3 vColor;

void main()
{
    vec3 world = aPos;
    float phase = uTime * 1.7 + world.x * 0.35 + world.z * 0.21;
    world.xz += vec2(sin(phase), cos(phase * 0.8)) * aColor.a;
    float sun = max(dot(aNormal, -uSunDir), 0.0);
    vec3 light = uAmbient * (0.8 + 0.2 * aNormal.y) + uSunColor * sun;
    float d = distance(world, uCameraPos);
    float fog = uFog.z * clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
    vColor = mix(aColor.rgb * light, uFogColor, fog);
    gl_Position = uViewProj * vec4(world, 1.0);
}
