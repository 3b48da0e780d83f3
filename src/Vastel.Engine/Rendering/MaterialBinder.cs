using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// Hands a material's values to its shader before a draw. Every property the shader declares is set each
/// draw, so a value one material set never leaks into the next material of the same shader.
/// </summary>
internal static unsafe class MaterialBinder
{
    /// <summary>Sets the uniforms and binds the textures; returns the number of texture units used.</summary>
    public static int Bind(Material material)
    {
        var shader = material.Shader;

        // Uploads first: a lazy upload binds and unbinds on the active unit, which would undo an earlier bind.
        var ids = new List<uint>();
        foreach (var p in shader.Properties)
        {
            if (p.Type == ShaderPropertyType.Texture)
            {
                var id = material.GetTexture(p.Name) is { IsDestroyed: false } t ? t.BindId() : 0u;
                ids.Add(id != 0 ? id : GraphicsDevice.DefaultTexture(p.DefaultTexture).BindId());
            }
        }

        var unit = 0;
        var textureIndex = 0;
        foreach (var p in shader.Properties)
        {
            var loc = shader.Location(p.Name);
            var id = p.Type == ShaderPropertyType.Texture ? ids[textureIndex++] : 0u;
            if (loc < 0)
            {
                continue;
            }

            switch (p.Type)
            {
                case ShaderPropertyType.Texture:
                    RL.Rlgl.ActiveTextureSlot(unit);
                    RL.Rlgl.EnableTexture(id);
                    var u = unit;
                    RL.Rlgl.SetUniform(loc, &u, (int)RL.ShaderUniformDataType.Int, 1);
                    unit++;
                    break;
                case ShaderPropertyType.Float:
                    var f = material.GetFloat(p.Name);
                    RL.Rlgl.SetUniform(loc, &f, (int)RL.ShaderUniformDataType.Float, 1);
                    break;
                case ShaderPropertyType.Int:
                    var i = material.GetInt(p.Name);
                    RL.Rlgl.SetUniform(loc, &i, (int)RL.ShaderUniformDataType.Int, 1);
                    break;
                default:
                    var v = material.GetVector(p.Name);
                    var type = p.Components switch
                    {
                        2 => RL.ShaderUniformDataType.Vec2,
                        3 => RL.ShaderUniformDataType.Vec3,
                        _ => RL.ShaderUniformDataType.Vec4,
                    };
                    RL.Rlgl.SetUniform(loc, &v, (int)type, 1);
                    break;
            }
        }

        return unit;
    }

    public static void Unbind(int units)
    {
        for (var i = units - 1; i >= 0; i--)
        {
            RL.Rlgl.ActiveTextureSlot(i);
            RL.Rlgl.DisableTexture();
        }

        RL.Rlgl.ActiveTextureSlot(0);
    }
}
