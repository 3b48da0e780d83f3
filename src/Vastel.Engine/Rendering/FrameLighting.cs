/*
 * Takes a snapshot of a world's lighting for one camera and uploads it as shader uniforms. Gather
 * reads the lights, ambient settings and first active probe into a new instance; Apply then writes
 * those stored values to a shader, so several shaders can share one snapshot. Uniforms go to the
 * program currently in use, so the shader passed to Apply must already be enabled.
 */
using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>The viewport, lights, ambient and probe of one camera's draw, handed to each shader program once.</summary>
internal sealed unsafe class FrameLighting
{
    private const int MaxLights = 4;
    /// <summary>
    /// Flat x, y, z triples: light i starts at index i * 3, the layout a vec3 uniform array takes.
    /// </summary>
    private readonly float[] directions = new float[MaxLights * 3];
    private readonly float[] colors = new float[MaxLights * 3];
    /// <summary>
    /// Lights stored so far, and during gathering also the next free slot; it never exceeds
    /// MaxLights.
    /// </summary>
    private int count;
    private Vector3 eye;
    private Vector4 viewport;
    private Color ambientSky, ambientEquator, ambientGround;
    private float probeIntensity;
    private Color probeSky, probeHorizon, probeGround;

    /// <param name="world">Whose lights and probe count.</param>
    /// <param name="eye">The camera's world position.</param>
    /// <param name="viewport">The camera's viewport in target pixels (x, y from the bottom, width, height).</param>
    public static FrameLighting Gather(World world, Vector3 eye, Vector4 viewport)
    {
        var f = new FrameLighting { eye = eye, viewport = viewport };
        foreach (var light in ComponentRegistry<Light>.In(world))
        {
            // Inactive lights take no slot, and once four are stored the later ones are ignored.
            if (!light.IsActiveAndEnabled || f.count == MaxLights)
            {
                continue;
            }

            // Shaders receive the direction towards the light, so a light travelling along (0, -1,
            // 0) is stored as (0, 1, 0).
            var towards = -light.Direction.Normalized;
            var c = light.Color * light.Intensity;
            // With one light already stored, the second fills indices 3, 4 and 5.
            f.directions[f.count * 3] = towards.x;
            f.directions[f.count * 3 + 1] = towards.y;
            f.directions[f.count * 3 + 2] = towards.z;
            f.colors[f.count * 3] = c.r;
            f.colors[f.count * 3 + 1] = c.g;
            f.colors[f.count * 3 + 2] = c.b;
            f.count++;
        }

        var k = RenderSettings.AmbientIntensity;
        f.ambientSky = RenderSettings.AmbientSkyColor * k;
        f.ambientEquator = RenderSettings.AmbientEquatorColor * k;
        f.ambientGround = RenderSettings.AmbientGroundColor * k;
        var probe = ComponentRegistry<ReflectionProbe>.In(world).FirstOrDefault(p => p.IsActiveAndEnabled);
        // Without an active probe the intensity stays 0 and the probe colours keep their defaults;
        // Apply still uploads them, replacing values left by an earlier camera.
        if (probe is not null)
        {
            f.probeIntensity = probe.Intensity;
            f.probeSky = probe.SkyColor;
            f.probeHorizon = probe.HorizonColor;
            f.probeGround = probe.GroundColor;
        }

        return f;
    }

    public void Apply(Shader shader)
    {
        Vec3(shader, "vastel_CameraPos", eye.x, eye.y, eye.z);
        var vp = shader.Location("vastel_Viewport");
        // A negative location means the program has no such uniform, so the upload is skipped.
        if (vp >= 0)
        {
            // The local copy gives the call a stack address; a field of a heap object would need
            // pinning.
            var v = viewport;
            RL.Rlgl.SetUniform(vp, &v, (int)RL.ShaderUniformDataType.Vec4, 1);
        }

        var loc = shader.Location("vastel_LightCount");
        if (loc >= 0)
        {
            var n = count;
            RL.Rlgl.SetUniform(loc, &n, (int)RL.ShaderUniformDataType.Int, 1);
        }

        Vec3Array(shader, "vastel_LightDir", directions);
        Vec3Array(shader, "vastel_LightColor", colors);
        Color3(shader, "vastel_AmbientSky", ambientSky);
        Color3(shader, "vastel_AmbientEquator", ambientEquator);
        Color3(shader, "vastel_AmbientGround", ambientGround);
        SceneRenderer.SetFloat(shader, "vastel_ProbeIntensity", probeIntensity);
        Color3(shader, "vastel_ProbeSky", probeSky);
        Color3(shader, "vastel_ProbeHorizon", probeHorizon);
        Color3(shader, "vastel_ProbeGround", probeGround);
    }

    private static void Color3(Shader shader, string name, Color c) => Vec3(shader, name, c.r, c.g, c.b);

    private static void Vec3(Shader shader, string name, float x, float y, float z)
    {
        var loc = shader.Location(name);
        if (loc >= 0)
        {
            var v = stackalloc float[3] { x, y, z };
            RL.Rlgl.SetUniform(loc, v, (int)RL.ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void Vec3Array(Shader shader, string name, float[] values)
    {
        // GL names the first element of a uniform array "name[0]"; drivers accept the bare name too.
        var loc = shader.Location(name + "[0]");
        if (loc < 0)
        {
            loc = shader.Location(name);
        }

        if (loc >= 0)
        {
            fixed (float* p = values)
            {
                // The count is in vec3 elements, so all 12 floats go up; slots past the light
                // count hold zeros.
                RL.Rlgl.SetUniform(loc, p, (int)RL.ShaderUniformDataType.Vec3, MaxLights);
            }
        }
    }
}
