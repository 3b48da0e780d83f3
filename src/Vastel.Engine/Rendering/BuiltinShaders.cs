namespace Vastel.Engine;

/// <summary>
/// The engine's own shaders and the two includes every shader can use: "Vastel/Common.glsl" (vertex inputs
/// and transforms, for the vertex stage) and "Vastel/Lighting.glsl" (lights, ambient, reflection probe and a
/// metallic/smoothness lighting function, for the fragment stage). Lighting runs in the app's left-handed
/// world space; only the clip-space position goes through the right-handed view.
/// </summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// Has no #version line, because that must come first in the shader and the including source
    /// supplies it. Normals use their own matrix since uneven scale would tilt them off the
    /// surface, while tangents lie along the surface and follow the model matrix. Locations 0 and 1
    /// are repeated in BackgroundVertex, so a change here has to be made there too.
    /// </summary>
    public const string Common = """
        // Fixed attribute locations shared with the mesh buffers.
        layout(location = 0) in vec3 vastel_Position;
        layout(location = 1) in vec2 vastel_Uv0;
        layout(location = 2) in vec3 vastel_Normal;
        layout(location = 3) in vec4 vastel_Color;
        layout(location = 4) in vec4 vastel_Tangent;
        layout(location = 5) in vec2 vastel_Uv1;
        layout(location = 6) in vec2 vastel_Uv2;

        uniform mat4 vastel_MVP;
        uniform mat4 vastel_Model;
        uniform mat4 vastel_NormalMatrix;
        // -1 for a mirrored object: its tangent frame flips with it.
        uniform float vastel_DetSign;

        vec3 vastelWorldPosition() { return (vastel_Model * vec4(vastel_Position, 1.0)).xyz; }
        vec3 vastelWorldNormal() { return normalize(mat3(vastel_NormalMatrix) * vastel_Normal); }
        vec4 vastelWorldTangent() { return vec4(normalize(mat3(vastel_Model) * vastel_Tangent.xyz), vastel_Tangent.w * vastel_DetSign); }
        """;

    /// <summary>
    /// Diffuse is not divided by pi, so specular is multiplied by pi to match. A white non-metal at
    /// smoothness 0.5, with light, view and normal aligned, gets 1 + 0.16 times the light colour
    /// (a2 = 0.0625). The 0.02 floor on roughness keeps a2 above zero, which would otherwise make
    /// the highlight 0/0. The loop bound equals the light array size, so a count above 4 is cut to
    /// 4. The gradient's square root climbs quickly from the horizon: a direction with y 0.25 is
    /// already halfway to the sky colour.
    /// </summary>
    public const string Lighting = """
        const float VASTEL_PI = 3.14159265;
        uniform vec3 vastel_CameraPos;
        // The camera's viewport in target pixels (x, y from the bottom, width, height).
        uniform vec4 vastel_Viewport;

        // Where this fragment lies in the viewport, 0..1 from the bottom left (screen-space masks).
        vec2 vastelViewportUv() { return (gl_FragCoord.xy - vastel_Viewport.xy) / vastel_Viewport.zw; }

        uniform int vastel_LightCount;
        // Unit vectors towards each directional light, and colour times intensity.
        uniform vec3 vastel_LightDir[4];
        uniform vec3 vastel_LightColor[4];
        uniform vec3 vastel_AmbientSky;
        uniform vec3 vastel_AmbientEquator;
        uniform vec3 vastel_AmbientGround;
        uniform float vastel_ProbeIntensity;
        uniform vec3 vastel_ProbeSky;
        uniform vec3 vastel_ProbeHorizon;
        uniform vec3 vastel_ProbeGround;

        vec3 vastelGradient(vec3 dir, vec3 sky, vec3 horizon, vec3 ground)
        {
            float y = clamp(dir.y, -1.0, 1.0);
            return y >= 0.0 ? mix(horizon, sky, pow(y, 0.5)) : mix(horizon, ground, pow(-y, 0.5));
        }

        vec3 vastelAmbient(vec3 n) { return vastelGradient(n, vastel_AmbientSky, vastel_AmbientEquator, vastel_AmbientGround); }

        // The probe's environment seen along r; rougher surfaces see it blurred towards its mean.
        vec3 vastelEnvironment(vec3 r, float roughness)
        {
            vec3 sharp = vastelGradient(r, vastel_ProbeSky, vastel_ProbeHorizon, vastel_ProbeGround);
            vec3 mean = (vastel_ProbeSky + 2.0 * vastel_ProbeHorizon + vastel_ProbeGround) * 0.25;
            return mix(sharp, mean, roughness * roughness) * vastel_ProbeIntensity;
        }

        // Lambert diffuse and GGX specular for every light, ambient, and the probe's reflection.
        vec3 vastelStandard(vec3 albedo, float metallic, float smoothness, vec3 n, vec3 worldPos)
        {
            vec3 v = normalize(vastel_CameraPos - worldPos);
            float rough = clamp(1.0 - smoothness, 0.02, 1.0);
            float a = rough * rough;
            float a2 = a * a;
            vec3 f0 = mix(vec3(0.04), albedo, metallic);
            vec3 diffuse = albedo * (1.0 - metallic);
            float nv = max(dot(n, v), 1e-4);
            vec3 color = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= vastel_LightCount) break;
                vec3 l = vastel_LightDir[i];
                float nl = max(dot(n, l), 0.0);
                if (nl <= 0.0) continue;
                vec3 h = normalize(l + v);
                float nh = max(dot(n, h), 0.0);
                float lh = max(dot(l, h), 0.0);
                float d = nh * nh * (a2 - 1.0) + 1.0;
                float ggx = a2 / (VASTEL_PI * d * d);
                float k = a * 0.5;
                float vis = 1.0 / ((nl * (1.0 - k) + k) * (nv * (1.0 - k) + k) * 4.0);
                vec3 f = f0 + (1.0 - f0) * pow(1.0 - lh, 5.0);
                vec3 specular = ggx * vis * f * VASTEL_PI;
                color += (diffuse + specular) * vastel_LightColor[i] * nl;
            }

            color += diffuse * vastelAmbient(n);
            vec3 grazing = max(vec3(smoothness), f0);
            vec3 fenv = f0 + (grazing - f0) * pow(1.0 - nv, 5.0);
            color += vastelEnvironment(reflect(-v, n), rough) * fenv;
            return color;
        }

        // A tangent-space normal map sample turned into a world normal.
        vec3 vastelNormalFromMap(vec3 mapSample, vec3 n, vec4 t)
        {
            vec3 tn = mapSample * 2.0 - 1.0;
            vec3 tt = normalize(t.xyz - n * dot(n, t.xyz));
            vec3 b = cross(n, tt) * t.w;
            return normalize(tt * tn.x + b * tn.y + n * tn.z);
        }
        """;

    /// <summary>
    /// Shared by the three unlit fragments. Outputs link to fragment inputs by name and type, so
    /// renaming uv or color means changing all of them.
    /// </summary>
    private const string UnlitVertex = """
        #version 330
        #include "Vastel/Common.glsl"
        out vec2 uv;
        out vec4 color;
        void main()
        {
            uv = vastel_Uv0;
            color = vastel_Color;
            gl_Position = vastel_MVP * vec4(vastel_Position, 1.0);
        }
        """;

    /// <summary>
    /// The initialiser makes the result opaque white until _Color is set.
    /// </summary>
    private const string UnlitColorFragment = """
        #version 330
        in vec2 uv;
        in vec4 color;
        uniform vec4 _Color = vec4(1.0);
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    /// <summary>
    /// Texel and tint multiply per channel, alpha included: a texel of 0.5 with a tint of 0.5 gives
    /// 0.25.
    /// </summary>
    private const string UnlitTextureFragment = """
        #version 330
        in vec2 uv;
        in vec4 color;
        uniform vec4 _Color = vec4(1.0);
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, uv) * _Color; }
        """;

    private const string UnlitTransparentFragment = """
        #version 330
        #pragma vastel queue transparent
        #pragma vastel blend alpha
        #pragma vastel zwrite off
        in vec2 uv;
        in vec4 color;
        uniform vec4 _Color = vec4(1.0);
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, uv) * _Color; }
        """;

    /// <summary>
    /// Passes world-space values because the lighting compares them with the camera position and
    /// light directions there. Interpolation shortens the normal (midway between two unit normals
    /// at 90 degrees its length is about 0.71), so the fragment stage normalises it again.
    /// </summary>
    private const string StandardVertex = """
        #version 330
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
        """;

    /// <summary>
    /// A map texel of (0.5, 0.5, 1) decodes to (0, 0, 1) and leaves the surface normal as it is.
    /// The mesh needs tangents that are neither zero nor parallel to the normal, since the tangent
    /// is made perpendicular to it and then normalised. _Glossiness is passed as the smoothness,
    /// and _Metallic 1 removes diffuse and tints reflections with the albedo. Alpha skips the
    /// lighting.
    /// </summary>
    private const string StandardFragment = """
        #version 330
        #pragma vastel texture _BumpMap bump
        #include "Vastel/Lighting.glsl"
        in vec2 uv;
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 worldTangent;
        uniform vec4 _Color = vec4(1.0);
        uniform sampler2D _MainTex;
        uniform sampler2D _BumpMap;
        uniform float _Metallic = 0.0;
        uniform float _Glossiness = 0.5;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, uv) * _Color;
            vec3 n = vastelNormalFromMap(texture(_BumpMap, uv).rgb, normalize(worldNormal), worldTangent);
            fragColor = vec4(vastelStandard(albedo.rgb, _Metallic, _Glossiness, n, worldPos), albedo.a);
        }
        """;

    // Positions are already in clip space: the quad covers the viewport whatever the camera's matrices.
    private const string BackgroundVertex = """
        #version 330
        layout(location = 0) in vec3 vastel_Position;
        layout(location = 1) in vec2 vastel_Uv0;
        out vec2 uv;
        void main()
        {
            uv = vastel_Uv0;
            gl_Position = vec4(vastel_Position.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// Alpha is forced to 1, so the picture's own alpha never reaches the target. With depth writes
    /// off the quad leaves no depth behind to block later renderers, and with culling off its
    /// winding does not matter.
    /// </summary>
    private const string BackgroundFragment = """
        #version 330
        #pragma vastel cull off
        #pragma vastel zwrite off
        in vec2 uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = vec4(texture(_MainTex, uv).rgb, 1.0); }
        """;

    /// <summary>
    /// Names match exactly, including case. An unknown name gives two empty strings and false, not
    /// an exception.
    /// </summary>
    public static bool TryGet(string name, out string vertex, out string fragment)
    {
        (vertex, fragment) = name switch
        {
            "Unlit/Color" => (UnlitVertex, UnlitColorFragment),
            "Unlit/Texture" => (UnlitVertex, UnlitTextureFragment),
            "Unlit/Transparent" => (UnlitVertex, UnlitTransparentFragment),
            "Standard" => (StandardVertex, StandardFragment),
            "Hidden/CameraBackground" => (BackgroundVertex, BackgroundFragment),
            _ => (string.Empty, string.Empty),
        };
        // Testing the vertex source is enough: both strings come from the same arm, and each named
        // arm has a non-empty pair. A new arm must keep to that.
        return vertex.Length > 0;
    }

    /// <summary>
    /// The key is the whole path as written between the quotes of the #include line, case included;
    /// "Common.glsl" alone is not found.
    /// </summary>
    public static bool TryGetInclude(string file, out string text)
    {
        text = file switch
        {
            "Vastel/Common.glsl" => Common,
            "Vastel/Lighting.glsl" => Lighting,
            _ => string.Empty,
        };
        // Empty text marks an unknown file, so an include added here cannot be empty.
        return text.Length > 0;
    }
}
