#version 330
in vec4 vColor;
in float vFog;
uniform vec3 uFogColor;
out vec4 fragColor;

void main()
{
    fragColor = vec4(mix(vColor.rgb, uFogColor, vFog), vColor.a);
}
