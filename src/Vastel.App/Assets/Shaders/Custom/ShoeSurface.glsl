// The shoe's surface from its five maps: colour, tangent-space normals, smoothness, metallic (red channel of
// the single-channel maps) and opacity; lit by the scene's lights, ambient and reflection probe.
#pragma vastel texture _BumpMap bump
#pragma vastel texture _Mask black
#include "Vastel/Lighting.glsl"
in vec2 uv;
in vec3 worldPos;
in vec3 worldNormal;
in vec4 worldTangent;
uniform vec4 _Color = vec4(1.0);
uniform sampler2D _MainTex;
uniform sampler2D _BumpMap;
uniform sampler2D _SmoothnessMap;
uniform sampler2D _MetallicMap;
uniform sampler2D _AlphaMap;
// The try-on's occlusion mask over the camera image: non-zero where the leg hides the shoe.
uniform sampler2D _Mask;

bool shoeHiddenByMask() { return texture(_Mask, vastelViewportUv()).r > 0.5; }

vec4 shoeSurface()
{
    vec3 albedo = texture(_MainTex, uv).rgb * _Color.rgb;
    float smoothness = texture(_SmoothnessMap, uv).r;
    float metallic = texture(_MetallicMap, uv).r;
    float alpha = texture(_AlphaMap, uv).r * _Color.a;
    vec3 n = normalize(worldNormal);
    // Faces seen from behind (the inside of the opening) light with the normal turned to the viewer.
    if (!gl_FrontFacing) n = -n;
    n = vastelNormalFromMap(texture(_BumpMap, uv).rgb, n, worldTangent);
    return vec4(vastelStandard(albedo, metallic, smoothness, n, worldPos), alpha);
}
