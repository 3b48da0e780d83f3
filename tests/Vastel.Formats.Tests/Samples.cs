/*
 * Builds the fixtures that the tests write, damage and read back. `Legs` extends a six-vertex
 * `Shoe` with skin data, and `Foot` embeds the bytes of a `FullMesh` unless given others. The
 * builder methods return new objects with repeatable contents, so a test may alter its copy and
 * compare it with another. `HandLayout` instead assembles raw bytes in call order, without going
 * through the library's writers.
 */
using System.Numerics;
using Vastel.Formats;

namespace Vastel.Formats.Tests;

/// <summary>Small models, meshes and foot files with distinct values in every field, so a swapped or shifted field shows.</summary>
internal static class Samples
{
    public static ModelBobjData Shoe(int vertexCount = 4, int imageBytes = 5)
    {
        var vertices = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        for (var i = 0; i < vertexCount; i++)
        {
            vertices[i] = new Vector3(i, (i * 2) + 0.5f, -i - 0.25f);
            // The cast avoids integer division, which would give 0 for every vertex; vertex 1 of 4
            // gets (0.25, 0.75).
            uv[i] = new Vector2(i / (float)vertexCount, 1 - (i / (float)vertexCount));
        }

        // A fan around vertex 0: four vertices give (0, 1, 2) and (0, 2, 3), and fewer than three
        // give no triangles.
        var triangles = new List<int>();
        for (var i = 0; i + 2 < vertexCount; i++)
        {
            triangles.AddRange([0, i + 1, i + 2]);
        }

        // Each image has its own seed and length, 5 to 9 bytes by default, so two swapped images
        // differ in size as well as content.
        return new ModelBobjData
        {
            type = ModelBobjData.Type.Foots,
            version = 3,
            vertices = vertices,
            triangles = [.. triangles],
            uv = uv,
            texture = Bytes(imageBytes, 1),
            normalMap = Bytes(imageBytes + 1, 2),
            smoothnessMap = Bytes(imageBytes + 2, 3),
            metallicMap = Bytes(imageBytes + 3, 4),
            alphaMap = Bytes(imageBytes + 4, 5),
        };
    }

    /// <summary>
    /// The order matters: a bone's position here is the index that parents and weights refer to.
    /// </summary>
    public static readonly string[] LegBones = ["thigh_l", "calf_l", "foot_l", "thigh_r", "calf_r", "foot_r"];

    public static ModelBobjData Legs()
    {
        // Six vertices, to match the six bone weights below.
        var model = Shoe(6);
        model.type = ModelBobjData.Type.Legs;
        // Every third bone starts a chain, giving the parents -1, 0, 1, -1, 3, 4: two separate
        // legs, with each parent ahead of its child.
        model.bones = [.. LegBones.Select((name, i) => new ModelBobjData.SaveTransforms
        {
            name = name,
            position = new Vector3(i, 10 * i, 100 * i),
            rotation = new Vector3(1, 2, 3) * i,
            scale = new Vector3(1, 1 + i, 1),
            parent = i % 3 == 0 ? -1 : i - 1,
        })];
        model.bindposes = [.. LegBones.Select((_, i) => BindPose.Identity with { m03 = i, m13 = -i, m23 = 0.5f * i })];
        // The weights add up to exactly 1, and the remainder keeps indices within the six bones:
        // vertex 5 names bones 5, 0, 1 and 0.
        model.boneWeights = [.. Enumerable.Range(0, 6).Select(i => new BoneWeight(0.5f, 0.25f, 0.125f, 0.125f, i, (i + 1) % 6, (i + 2) % 6, 0))];
        return model;
    }

    public static BinaryMesh FullMesh(int vertexCount = 3)
    {
        // Shifts each set by a tenth, so the three sets differ at every vertex: vertex 2 of set 1
        // is (2.1, -2.1).
        Vector2 Uv(int i, int set) => new(i + (set * 0.1f), -i - (set * 0.1f));
        var range = Enumerable.Range(0, vertexCount).ToArray();
        // There are as many bind poses as vertices, so weight i can name bone i. The index count
        // is rounded down to whole triangles: 10 vertices give 9 indices.
        return new BinaryMesh
        {
            Reserved = 77,
            Positions = [.. range.Select(i => new Vector3(i, i + 1, i + 2))],
            Uv0 = [.. range.Select(i => Uv(i, 0))],
            Uv1 = [.. range.Select(i => Uv(i, 1))],
            Uv2 = [.. range.Select(i => Uv(i, 2))],
            Normals = [.. range.Select(i => Vector3.Normalize(new Vector3(1, i, 0)))],
            Tangents = [.. range.Select(i => new Vector4(0, 0, 1, i % 2 == 0 ? 1 : -1))],
            Colors = [.. range.Select(i => new Vector4(i / 10f, 0.2f, 0.3f, 1))],
            BindPoses = [.. range.Select(i => BindPose.Identity with { m03 = i })],
            BoneWeights = [.. range.Select(i => new BoneWeight(1, 0, 0, 0, i, 0, 0, 0))],
            Indices = [.. Enumerable.Range(0, vertexCount / 3 * 3)],
        };
    }

    /// <summary>
    /// The girth lists hold three, one and no points, so an empty list is covered too.
    /// </summary>
    public static FootModelFile Foot(byte[]? mesh = null) => new()
    {
        meshData = mesh ?? FullMesh().ToBytes(),
        minZ = new Vector3(1, 2, -120),
        maxZ = new Vector3(-3, 4, 150),
        leftBone = new Vector3(-45, 7, 30),
        rightBone = new Vector3(52, -7, 31),
        beamsGirthPoints = [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)],
        archesGirthPoints = [new(1, 1, 1)],
        heelGirthPoints = [],
    };

    /// <summary>Bytes that are not all alike, so a copy from the wrong place shows.</summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        // A fixed seed gives the same bytes on each call, so expected values can be rebuilt.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Files laid out by hand, number by number little-endian, the way the layout tables read.</summary>
    public sealed class HandLayout
    {
        private readonly List<byte> data = [];

        /// <summary>
        /// Appends to this builder and returns it, so chained calls follow file order; no count is
        /// written.
        /// </summary>
        public HandLayout Int(params int[] values)
        {
            foreach (var v in values)
            {
                var b = new byte[4];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, v);
                data.AddRange(b);
            }

            return this;
        }

        public HandLayout Float(params float[] values)
        {
            foreach (var v in values)
            {
                var b = new byte[4];
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b, v);
                data.AddRange(b);
            }

            return this;
        }

        public HandLayout Raw(params byte[] values)
        {
            data.AddRange(values);
            return this;
        }

        /// <summary>A byte count, then the bytes: an embedded image, or the mesh part of a foot file.</summary>
        public HandLayout Counted(params byte[] values) => Int(values.Length).Raw(values);

        /// <summary>
        /// Copies the bytes, so later appends don't change an array already handed out.
        /// </summary>
        public byte[] ToArray() => [.. data];
    }
}
