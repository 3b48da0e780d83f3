#version 330
// The viewer's shoe: opaque, with the opacity map as a cut-out (lace holes, mesh panels) and the mask honoured.
#pragma vastel queue geometry
#pragma vastel cull off
#include "Custom/ShoeSurface.glsl"
out vec4 fragColor;
void main()
{
    vec4 s = shoeSurface();
    if (s.a < 0.5 || shoeHiddenByMask()) discard;
    fragColor = vec4(s.rgb, 1.0);
}
