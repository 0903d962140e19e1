#version 330
// Unworked: the material's grass colour with a mown-stripe texture. Worked: brown soil in furrows.
in vec3 vLight;
in vec4 vColor;
in float vAlong;
in float vAcross;
in vec2 vGround;
in float vWorked;
in float vFog;
uniform vec3 uFogColor;
out vec4 fragColor;

// A value in 0..1 for each 1/3 m square of ground, from a few multiplies (no sine: this runs for every pixel).
float tuftNoise(vec2 cell)
{
    vec3 q = fract(vec3(cell.xyx) * 0.1031);
    q += dot(q, q.yzx + 33.33);
    return fract((q.x + q.y) * q.z);
}

void main()
{
    float w = vWorked <= 0.0 ? 0.0 : vWorked >= 1.0 ? 1.0 : 1.0 - smoothstep(vWorked - 0.015, vWorked + 0.015, vAlong);
    float tuft = tuftNoise(floor(vGround * 3.0));
    vec3 grass = vColor.rgb * (0.9 + 0.16 * tuft) * (0.94 + 0.06 * step(0.5, fract(vAcross * 0.25)));
    float s = fract(vAcross * 1.6);
    float ridge = 1.0 - abs(s - 0.5) * 2.0;
    vec3 soil = mix(vec3(0.30, 0.19, 0.11), vec3(0.55, 0.38, 0.22), smoothstep(0.15, 0.85, ridge));
    vec3 c = mix(grass, soil, w) * vLight;
    fragColor = vec4(mix(c, uFogColor, vFog), vColor.a);
}
