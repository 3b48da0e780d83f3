using System.Numerics;

namespace Vastel.Formats;

/// <summary>
/// A decrypted shoe model payload: one shoe (<see cref="Type.Foots"/>) or clothing on a skinned pair of legs
/// (<see cref="Type.Legs"/>). Images stay encoded (PNG or JPEG bytes); turning them into textures is the
/// renderer's business.
/// </summary>
public sealed partial class ModelBobjData
{
    /// <summary>What a model file holds.</summary>
    public enum Type
    {
        /// <summary>A shoe.</summary>
        Foots = 0,

        /// <summary>Clothing on a skinned pair of legs.</summary>
        Legs = 1,
    }

    /// <summary>As stored; a value other than 0 and 1 is kept and read like <see cref="Type.Foots"/>.</summary>
    public Type type { get; set; }

    /// <summary>Stored, not interpreted.</summary>
    public int version { get; set; }

    public Vector3[] vertices { get; set; } = [];

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles { get; set; } = [];

    /// <summary>One texture coordinate per vertex, or none.</summary>
    public Vector2[] uv { get; set; } = [];

    /// <summary>Only for <see cref="Type.Legs"/>, one per bone; null otherwise.</summary>
    public BindPose[]? bindposes { get; set; }

    /// <summary>Only for <see cref="Type.Legs"/>, one per vertex; null otherwise.</summary>
    public BoneWeight[]? boneWeights { get; set; }

    /// <summary>Only for <see cref="Type.Legs"/>; null otherwise.</summary>
    public SaveTransforms[]? bones { get; set; }

    /// <summary>Encoded colour map.</summary>
    public byte[] texture { get; set; } = [];

    /// <summary>Encoded normal map.</summary>
    public byte[] normalMap { get; set; } = [];

    /// <summary>Encoded smoothness map.</summary>
    public byte[] smoothnessMap { get; set; } = [];

    /// <summary>Encoded metallic map (read as one channel).</summary>
    public byte[] metallicMap { get; set; } = [];

    /// <summary>Encoded opacity map (read as one channel).</summary>
    public byte[] alphaMap { get; set; } = [];

    /// <summary>True when the payload carries the skin arrays, which only <see cref="Type.Legs"/> does.</summary>
    public bool IsSkinned => type == Type.Legs;

    /// <summary>Parses a decrypted payload.</summary>
    /// <exception cref="FormatRejectedException">
    /// The payload ends before what its counts and type call for, holds a negative or over-limit count, or
    /// is inconsistent (<see cref="Validate"/>); a payload decrypted with the wrong password ends here too.
    /// </exception>
    public static ModelBobjData Parse(ReadOnlySpan<byte> payload) => ModelPayloadReader.Read(payload);

    /// <summary>Parses a decrypted payload; false (and null) where <see cref="Parse"/> would reject it.</summary>
    public static bool TryParse(ReadOnlySpan<byte> payload, out ModelBobjData? model)
    {
        try
        {
            model = ModelPayloadReader.Read(payload);
            return true;
        }
        catch (FormatRejectedException)
        {
            model = null;
            return false;
        }
    }

    /// <summary>The payload bytes (to be encrypted with <see cref="ModelContainer.Encrypt(ReadOnlySpan{byte}, string)"/>).</summary>
    /// <exception cref="FormatRejectedException">The model is inconsistent (<see cref="Validate"/>).</exception>
    public byte[] ToPayload() => ModelPayloadWriter.Write(this);

    /// <summary>
    /// Checks what a renderer would otherwise trip over: three indices per triangle, each naming a vertex;
    /// texture coordinates one per vertex or none; for <see cref="Type.Legs"/> all three skin arrays present,
    /// a skin weight per vertex (or none) naming existing bones, a bind pose per bone, and bone parents that
    /// name an earlier-or-later bone of the same array without forming a loop.
    /// </summary>
    /// <exception cref="FormatRejectedException">The first rule broken.</exception>
    public void Validate() => ModelValidator.Validate(this);
}
