using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;

namespace Vastel.Training.Datasets;

/// <summary>
/// Reused scenes, one per floor texture and thread: a scene keeps the textures and meshes it has built, and
/// building them costs far more than rendering a frame. Scenes are not thread-safe, hence one set per thread.
/// </summary>
public static class ScenePool
{
    [ThreadStatic]
    private static Dictionary<(FloorKind, int), SimScene>? scenes;

    /// <summary>This thread's scene for the floor, emptied of sheet and feet.</summary>
    public static SimScene For(FloorKind floor, int seed)
    {
        scenes ??= [];
        if (!scenes.TryGetValue((floor, seed), out var scene))
        {
            scene = new SimScene { Floor = floor, Seed = seed };
            scenes[(floor, seed)] = scene;
        }

        scene.Sheet = null;
        scene.Feet.Clear();
        scene.Legs = false;
        return scene;
    }
}
