namespace Vastel.Engine;

/// <summary>What kind of value a shader uniform takes from a material.</summary>
public enum ShaderPropertyType
{
    Float,
    Int,
    Vector,
    Texture,
}

/// <summary>A uniform a shader declares for materials to fill, with its declared default.</summary>
/// <param name="Name">The uniform's name, which is the material property's name ("_Color", "_MainTex").</param>
/// <param name="Type">The value kind.</param>
/// <param name="Components">1 to 4 for numbers.</param>
/// <param name="Default">The value used while the material has none (vectors and colours in xyzw).</param>
/// <param name="DefaultTexture">What an unset texture samples.</param>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, int Components, Vector4 Default, DefaultTextureKind DefaultTexture);
