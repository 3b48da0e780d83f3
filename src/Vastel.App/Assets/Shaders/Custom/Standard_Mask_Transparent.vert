#version 330
// Shared by both shoe shaders: world-space position, normal and tangent for the lighting.
#include "Vastel/Common.glsl"
out vec2 uv;
out vec3 worldPos;
out vec3 worldNormal;
out vec4 worldTangent;
void main()
{
    uv = vastel_Uv0;
    worldPos = vastelWorldPosition();
    worldNormal = vastelWorldNormal();
    worldTangent = vastelWorldTangent();
    gl_Position = vastel_MVP * vec4(vastel_Position, 1.0);
}
