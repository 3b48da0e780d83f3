using System.Collections;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Model requests until the shoe loader lands: the requested model becomes the active shoes without display
/// objects one frame later, which is what the loader does for a model whose files are missing.
/// </summary>
public sealed class ShoeLoaderModelLoading : IModelLoading
{
    public void Load(Behaviour host, ShoeCommon? shoe) => host.StartRoutine(Activate(shoe));

    public IEnumerator CacheSnapshots(Behaviour host, Action? cached)
    {
        cached?.Invoke();
        yield break;
    }

    private static IEnumerator Activate(ShoeCommon? shoe)
    {
        yield return null;
        var previous = Shoes.Active;
        Shoes.Active = new Shoes { common = shoe };
        if (previous?.modelLeft is not null)
        {
            GameObject.Destroy(previous.modelLeft);
        }

        if (previous?.modelRight is not null)
        {
            GameObject.Destroy(previous.modelRight);
        }
    }
}
