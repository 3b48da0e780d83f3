#version 330
// The try-on's shoe over the camera image: blended by the opacity map and cut away where the leg covers it.
#pragma vastel queue transparent
#pragma vastel blend alpha
#pragma vastel cull off
#include "Custom/ShoeSurface.glsl"
out vec4 fragColor;
void main()
{
    if (shoeHiddenByMask()) discard;
    vec4 s = shoeSurface();
    if (s.a <= 0.01) discard;
    fragColor = s;
}
