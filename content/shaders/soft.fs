#version 330
// A round spot fading to its rim, on a unit quad: particles and blob shadows.
in vec4 vColor;
in vec2 vLocal;
in float vFog;
uniform vec3 uFogColor;
out vec4 fragColor;

void main()
{
    float r = length(vLocal) * 2.0;
    float a = vColor.a * (1.0 - smoothstep(0.45, 1.0, r));
    if (a <= 0.003) discard;
    fragColor = vec4(mix(vColor.rgb, uFogColor, vFog), a);
}
