/*
 * Turns one camera's view of its world into GL draw calls. Render picks the render texture or the
 * screen, limits drawing to the camera's rectangle, then runs Clear, DrawBackground and
 * DrawRenderers in that order, with Restore in a finally block so that a throw cannot leave the
 * state changed. DrawRenderers collects and sorts the renderers, then sets matrices, material and
 * render state for each before drawing it. The failure set and the background quad are static and
 * outlast the frame.
 */
using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// Draws one camera: clears its viewport, then its visible renderers, opaque queues first, transparent ones
/// far to near. Leaves the GL state as raylib's 2D drawing expects it.
/// </summary>
internal static unsafe class SceneRenderer
{
    /// <summary>
    /// Shaders whose compile failure has been logged; no entry is removed, so a shader is logged
    /// once here even if it fails again later.
    /// </summary>
    private static readonly HashSet<Shader> ReportedFailures = [];
    private static BackgroundQuad? background;


    public static void Render(Camera camera)
    {
        var world = camera.GameObject.World;
        // Flushes 2D drawing that raylib still holds in its batch, which would otherwise come out
        // later under this camera's target and viewport.
        RL.Rlgl.DrawRenderBatchActive();
        var target = camera.TargetTexture;
        int tw, th;
        if (target is not null)
        {
            // Nothing has been bound yet, so leaving here needs no Restore.
            if (!target.Create())
            {
                return;
            }

            RL.Rlgl.EnableFramebuffer(target.FramebufferId);
            (tw, th) = (target.Width, target.Height);
        }
        else
        {
            (tw, th) = GraphicsDevice.ScreenPixels;
        }

        var r = camera.ClampedRect;
        var px = Mathf.RoundToInt(r.x * tw);
        var py = Mathf.RoundToInt(r.y * th);
        // The size comes from two rounded edges, so neighbouring rectangles meet. With tw 100
        // split in thirds, the middle one runs from 33 to 67, 34 pixels, and the next starts at
        // 67; rounding the width alone would give 33 and leave a gap.
        var pw = Mathf.RoundToInt((r.x + r.width) * tw) - px;
        var ph = Mathf.RoundToInt((r.y + r.height) * th) - py;
        try
        {
            if (pw > 0 && ph > 0)
            {
                RL.Rlgl.Viewport(px, py, pw, ph);
                // GL clears ignore the viewport; the scissor is what keeps them inside the
                // camera's rectangle.
                RL.Rlgl.EnableScissorTest();
                RL.Rlgl.Scissor(px, py, pw, ph);
                Clear(camera);
                DrawBackground(camera);
                DrawRenderers(camera, world, new Vector4(px, py, pw, ph));
            }
        }
        finally
        {
            Restore(target is not null);
        }
    }

    private static void Clear(Camera camera)
    {
        // A depth clear writes nothing while the depth mask is off.
        RL.Rlgl.EnableDepthMask();
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                RL.Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
                RL.Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Gl.Clear(Gl.DepthBufferBit);
                break;
        }
    }

    private static void DrawBackground(Camera camera)
    {
        if (camera.BackgroundTexture is not { IsDestroyed: false } texture)
        {
            return;
        }

        background ??= new BackgroundQuad();
        background.Material.MainTexture = texture;
        var shader = background.Material.Shader;
        shader.EnsureCompiled();
        RL.Rlgl.EnableShader(shader.ProgramId);
        // With the depth test off GL writes no depth either, so renderers drawn later cover the
        // background at any distance.
        RL.Rlgl.DisableDepthTest();
        var units = MaterialBinder.Bind(background.Material);
        ApplyRenderState(shader, false);
        background.Mesh.GetBuffers()?.Draw();
        MaterialBinder.Unbind(units);
        RL.Rlgl.DisableShader();
    }

    private static void DrawRenderers(Camera camera, World world, Vector4 viewport)
    {
        var eye = camera.Transform.Position;
        var mask = camera.CullingMask;
        var items = new List<(Renderer Renderer, Material Material, float Distance)>();
        foreach (var rd in ComponentRegistry<Renderer>.In(world))
        {
            // Layer 5 is seen when bit 5 (value 32) of the mask is set; & 31 keeps the shift in
            // range.
            if (!rd.IsVisible || rd.Material is not { IsDestroyed: false } m || (mask & (1 << (rd.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            items.Add((rd, m, (rd.Bounds.center - eye).SqrMagnitude));
        }

        // Opaque bands in queue order; transparent ones far to near so blending sees what lies behind.
        items.Sort((a, b) =>
        {
            var qa = a.Material.RenderQueue;
            var qb = b.Material.RenderQueue;
            if (qa != qb)
            {
                return qa.CompareTo(qb);
            }

            // Distances are squared, which sorts the same. At queue 3000, values 4 and 9 draw as
            // 9, 4; at 2000 as 4, 9, so near surfaces can hide far ones through the depth test.
            return RenderQueue.IsTransparent(qa) ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        });

        var view = camera.WorldToCameraMatrix;
        var viewProjection = camera.ProjectionMatrix * view;
        var frame = FrameLighting.Gather(world, eye, viewport);
        RL.Rlgl.EnableDepthTest();
        // A start value that matches no program, so the first drawn item enables its shader and
        // applies the lighting; following items with the same program reuse both.
        uint currentProgram = uint.MaxValue;
        foreach (var (renderer, material, _) in items)
        {
            if (!renderer.Prepare(out var buffers, out var model))
            {
                continue;
            }

            var shader = material.Shader;
            try
            {
                // Must come before ProgramId is read, which is 0 until the shader has compiled.
                shader.EnsureCompiled();
            }
            catch (ShaderCompileException e)
            {
                // Once per shader, not once per frame.
                if (ReportedFailures.Add(shader))
                {
                    Log.Exception(e, $"Drawing {renderer.Name}");
                }

                continue;
            }

            if (shader.ProgramId != currentProgram)
            {
                currentProgram = shader.ProgramId;
                RL.Rlgl.EnableShader(currentProgram);
                frame.Apply(shader);
            }

            var det = Determinant3(model);
            SetMatrix(shader, "vastel_MVP", viewProjection * model);
            SetMatrix(shader, "vastel_Model", model);
            // The inverse transpose keeps normals perpendicular under uneven scale: scale (2, 1,
            // 1) multiplies a normal's x by 1/2.
            SetMatrix(shader, "vastel_NormalMatrix", model.Inverse.Transpose);
            SetFloat(shader, "vastel_DetSign", det < 0f ? -1f : 1f);
            var slots = MaterialBinder.Bind(material);
            ApplyRenderState(shader, det < 0f);
            buffers.Draw();
            MaterialBinder.Unbind(slots);
        }
    }

    private static void ApplyRenderState(Shader shader, bool mirrored)
    {
        // Left-handed front faces wind clockwise; the z flip of the view keeps that on screen, and a mirrored
        // object turns it round.
        Gl.FrontFace(mirrored ? Gl.Ccw : Gl.Cw);
        switch (shader.Cull)
        {
            case CullMode.Off:
                RL.Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                RL.Rlgl.EnableBackfaceCulling();
                // rlgl takes 0 to cull front faces and 1 to cull back faces.
                RL.Rlgl.SetCullFace(0);
                break;
            default:
                RL.Rlgl.EnableBackfaceCulling();
                RL.Rlgl.SetCullFace(1);
                break;
        }

        if (shader.ZWrite)
        {
            RL.Rlgl.EnableDepthMask();
        }
        else
        {
            RL.Rlgl.DisableDepthMask();
        }

        if (shader.Blend == BlendMode.Off)
        {
            RL.Rlgl.DisableColorBlend();
        }
        else
        {
            RL.Rlgl.EnableColorBlend();
            RL.Rlgl.SetBlendMode(shader.Blend switch
            {
                BlendMode.Additive => RL.BlendMode.Additive,
                BlendMode.Premultiplied => RL.BlendMode.AlphaPremultiply,
                _ => RL.BlendMode.Alpha,
            });
        }
    }

    /// <summary>
    /// toScreen is true when a render texture was bound, which must be unbound so that later
    /// drawing reaches the screen.
    /// </summary>
    private static void Restore(bool toScreen)
    {
        RL.Rlgl.DisableShader();
        RL.Rlgl.DisableScissorTest();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.EnableDepthMask();
        Gl.FrontFace(Gl.Ccw);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.ActiveTextureSlot(0);
        if (toScreen)
        {
            RL.Rlgl.DisableFramebuffer();
        }

        var (w, h) = GraphicsDevice.ScreenPixels;
        RL.Rlgl.Viewport(0, 0, w, h);
    }

    /// <summary>
    /// Writes to the program currently enabled, so EnableShader must come first. A negative
    /// location means the shader has no such uniform, and the value is skipped.
    /// </summary>
    internal static void SetMatrix(Shader shader, string name, Matrix4x4 m)
    {
        var loc = shader.Location(name);
        if (loc >= 0)
        {
            // rlgl's matrix is our row-major layout field for field (m0 m4 m8 m12 is its first row).
            RL.Rlgl.SetUniformMatrix(loc, new System.Numerics.Matrix4x4(
                m.m00, m.m01, m.m02, m.m03,
                m.m10, m.m11, m.m12, m.m13,
                m.m20, m.m21, m.m22, m.m23,
                m.m30, m.m31, m.m32, m.m33));
        }
    }

    internal static void SetFloat(Shader shader, string name, float value)
    {
        var loc = shader.Location(name);
        if (loc >= 0)
        {
            RL.Rlgl.SetUniform(loc, &value, (int)RL.ShaderUniformDataType.Float, 1);
        }
    }

    /// <summary>
    /// Determinant of the upper-left 3x3 part, expanded along the first row; a negative sign means
    /// the model mirrors. Scale (-1, 1, 1) gives -1, but (-1, -1, 1) gives 1, as two flips cancel.
    /// </summary>
    private static float Determinant3(Matrix4x4 m) =>
        m.m00 * (m.m11 * m.m22 - m.m12 * m.m21)
        - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20)
        + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);

    /// <summary>The viewport-filling quad and material of camera backgrounds, made once.</summary>
    private sealed class BackgroundQuad
    {
        /// <summary>
        /// Spans -1 to 1 on x and y.
        /// </summary>
        public Mesh Mesh { get; } = Primitives.Quad(2f, 2f);

        public Material Material { get; } = new(Shader.Find("Hidden/CameraBackground"));
    }
}
