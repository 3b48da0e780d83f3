using System.Numerics;

namespace Vastel.Formats;

public sealed partial class ModelBobjData
{
    /// <summary>One bone of a skinned model, stored in 140 bytes.</summary>
    public sealed class SaveTransforms
    {
        /// <summary>Bytes of one stored bone.</summary>
        public const int StoredLength = 140;

        /// <summary>UTF-16 code units of the stored name field.</summary>
        public const int NameLength = 50;

        /// <summary>
        /// The bone's name. The file keeps a 50-unit field; unused units are zero and are dropped on reading
        /// so that "thigh_l" reads back as "thigh_l".
        /// </summary>
        public string name { get; set; } = string.Empty;

        /// <summary>Local position relative to the parent bone.</summary>
        public Vector3 position { get; set; }

        /// <summary>Local rotation as Euler angles in degrees (x, y, z).</summary>
        public Vector3 rotation { get; set; }

        /// <summary>Local scale.</summary>
        public Vector3 scale { get; set; } = Vector3.One;

        /// <summary>Index of the parent bone in the same array; negative for a root bone.</summary>
        public int parent { get; set; } = -1;

        /// <summary>True for a root bone.</summary>
        public bool IsRoot => parent < 0;
    }
}
