#version 330
// A soft shadow under the pair on an otherwise invisible ground: a wide, faint pool under both shoes and a
// darker contact patch under each one that stands on the ground. Drawn after the opaque shoes, blended.
#pragma vastel queue transparent
#pragma vastel blend alpha
#pragma vastel zwrite off
#pragma vastel cull off
in vec2 uv;
// Ground coordinates (0..1) of the two shoes' centres; a negative x leaves that shoe's patch out.
uniform vec4 _Feet = vec4(0.42, 0.5, 0.58, 0.5);
// Half sizes (ground units) of a contact patch across and along the shoe.
uniform vec2 _Patch = vec2(0.055, 0.15);
// Strength of the pool and of the contact patches.
uniform vec2 _Strength = vec2(0.22, 0.34);
out vec4 fragColor;

float patchAt(vec2 centre, vec2 halfSize, float softness)
{
    vec2 d = (uv - centre) / halfSize;
    return 1.0 - smoothstep(1.0 - softness, 1.0 + softness, length(d));
}

void main()
{
    vec2 a = _Feet.xy;
    vec2 b = _Feet.zw;
    float contact = 0.0;
    vec2 mid = vec2(0.5);
    float spread = 0.0;
    if (a.x >= 0.0) { contact = max(contact, patchAt(a, _Patch, 0.6)); }
    if (b.x >= 0.0) { contact = max(contact, patchAt(b, _Patch, 0.6)); }
    if (a.x >= 0.0 && b.x >= 0.0) { mid = (a + b) * 0.5; spread = abs(a.x - b.x) * 0.5; }
    else if (a.x >= 0.0) { mid = a; }
    else if (b.x >= 0.0) { mid = b; }
    float pool = patchAt(mid, vec2(_Patch.x * 2.0 + spread, _Patch.y * 1.3), 0.6);
    float alpha = max(pool * _Strength.x, contact * _Strength.y);
    fragColor = vec4(0.0, 0.0, 0.0, alpha);
}
