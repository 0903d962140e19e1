#version 330
// Ground and grass: the colour the vertices worked out (lit and fogged), opaque.
in vec3 vColor;
out vec4 fragColor;

void main()
{
    fragColor = vec4(vColor, 1.0);
}
