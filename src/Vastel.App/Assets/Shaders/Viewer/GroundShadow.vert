#version 330
// The viewer's ground: a quad whose texture coordinates run 0..1 across it.
#include "Vastel/Common.glsl"
out vec2 uv;
void main()
{
    uv = vastel_Uv0;
    gl_Position = vastel_MVP * vec4(vastel_Position, 1.0);
}
