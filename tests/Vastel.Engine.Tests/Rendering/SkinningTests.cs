/*
 * Checks skinning arithmetic without drawing: a two-bone leg with three vertices is baked to a
 * plain mesh in its bind pose and again with the knee bent. `BakeMesh` reads the bones' transforms
 * at the time of the call, so the same output mesh is reused after the pose changes.
 */
using Vastel.Engine.Tests.Math;

namespace Vastel.Engine.Tests.Rendering;

public class SkinningTests
{
    [Fact]
    public void Vertices_follow_their_bones_by_weight_relative_to_the_bind_pose()
    {
        var world = new World();
        var root = new GameObject("Clothes", world: world);
        var boneA = new GameObject("thigh_l", root.Transform);
        var boneB = new GameObject("calf_l", boneA.Transform);
        boneB.Transform.LocalPosition = new Vector3(0, -1, 0);
        var smrObject = new GameObject("SMR", root.Transform);
        var smr = smrObject.AddComponent<SkinnedMeshRenderer>();

        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, -1, 0), new(0, -2, 0)] };
        mesh.SetTriangles([0, 1, 2], 0);

        // Bind poses taken with the bones where they are now.
        mesh.BindPoses = [boneA.Transform.WorldToLocalMatrix, boneB.Transform.WorldToLocalMatrix];
        // Without scaling to halves, the middle vertex would sum two full bone results and land at
        // y = -2 instead of -1.
        mesh.BoneWeights =
        [
            new BoneWeight { weight0 = 1, boneIndex0 = 0 },
            new BoneWeight { weight0 = 1, boneIndex0 = 0, weight1 = 1, boneIndex1 = 1 }, // 1 + 1: scaled to halves
            new BoneWeight { weight0 = 1, boneIndex0 = 1 },
        ];
        smr.SharedMesh = mesh;
        smr.Bones = [boneA.Transform, boneB.Transform];

        var baked = new Mesh();
        // With the bones still in the bind pose, baking must give back the original vertices.
        smr.BakeMesh(baked);
        QuaternionTests.AssertClose(new Vector3(0, -2, 0), baked.Vertices[2]);

        // Bend the knee 90 degrees about x: the shin swings forward, the hip vertex stays.
        boneB.Transform.LocalRotation = Quaternion.Euler(-90, 0, 0);
        // The bones and the renderer share this root, so moving it must not show in the result:
        // baked vertices are relative to the renderer, and x stays 0.
        root.Transform.Position = new Vector3(5, 0, 0);
        smr.BakeMesh(baked);
        var v = baked.Vertices;
        QuaternionTests.AssertClose(new Vector3(0, 0, 0), v[0]);
        QuaternionTests.AssertClose(new Vector3(0, -1, 0), v[1]);
        // Relative to the knee the vertex is (0, -1, 0). The turn takes it to (0, 0, 1), and
        // adding the knee's (0, -1, 0) gives this value. The middle vertex sits on the knee
        // itself, so both bones leave it there.
        QuaternionTests.AssertClose(new Vector3(0, -1, 1), v[2]);
    }
}
