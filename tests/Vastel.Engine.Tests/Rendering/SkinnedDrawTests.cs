/*
 * Draws a one-bone skinned quad twice, before and after its bone moves, and checks by pixel that
 * the picture follows the bone and not the object holding the renderer.
 */
namespace Vastel.Engine.Tests.Rendering;

[Collection("GL")]
public class SkinnedDrawTests
{
    [GlFact]
    public void A_skinned_mesh_is_drawn_where_its_bone_has_moved_it()
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new RenderScene();
            var root = new GameObject("Clothes", world: scene.World);
            root.Transform.Position = new Vector3(0, 0, 5);
            var bone = new GameObject("foot_l", root.Transform);
            var smrObject = new GameObject("SMR", root.Transform);
            var smr = smrObject.AddComponent<SkinnedMeshRenderer>();
            var mesh = Primitives.Quad(1, 1);
            // A bind pose takes mesh space to bone space. Mesh space is the root's space here, and
            // bone and root coincide at this moment, so the product is the identity.
            mesh.BindPoses = [bone.Transform.WorldToLocalMatrix * root.Transform.LocalToWorldMatrix];
            // One entry for each of the quad's 4 vertices; `boneIndex0` stays at its default 0,
            // the only bone.
            mesh.BoneWeights = Enumerable.Repeat(new BoneWeight { weight0 = 1 }, 4).ToArray();
            smr.SharedMesh = mesh;
            smr.Bones = [bone.Transform];
            smr.Material = RenderScene.Unlit(Color.Red);

            var px = scene.Render();
            Assert.Equal(new Color32(255, 0, 0, 255), scene.At(px, 32, 32));

            // The bone steps left by 1.5: the drawn quad follows it, though the renderer's object stays put.
            bone.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
            px = scene.Render();
            var s = scene.Camera.WorldToScreenPoint(new Vector3(-1.5f, 0, 5));
            // The quad is 1 wide, so after the step it spans x -2..-1 and the centre shows the
            // black background.
            Assert.Equal(new Color32(0, 0, 0, 255), scene.At(px, 32, 32));
            Assert.Equal(new Color32(255, 0, 0, 255), scene.At(px, Mathf.RoundToInt(s.x), Mathf.RoundToInt(s.y)));
            // Mesh and material did not go through `RenderScene.Add`, so the scene will not
            // release them.
            smr.Material.Destroy();
            mesh.Destroy();
        });
    }
}
