using System.Collections;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

/// <summary>One collection tile: its name, how many models it has, the model whose picture represents it.</summary>
public class CarouselMenuData(string name, int num, ShoeCommon s, Action click)
{
    public string collectionName = name;
    public ShoeCommon shoe = s;
    public int numModels = num;
    public string? store;
    public Texture2D? snapshot;

    public Action Clicked { get; } = click;

    /// <summary>A routine whose current value is false until the tile's picture is decoded, then true.</summary>
    public IEnumerator UpdateData(Behaviour host)
    {
        var prepare = Main.Loader.PrepareSnapshot(host, shoe);
        host.StartRoutine(prepare);
        while (prepare.Current is not true)
        {
            yield return false;
        }

        snapshot?.Destroy();
        snapshot = null;
        var bytes = Main.Loader.GetSnapFromCache(shoe);
        if (bytes is not null)
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGB24, mipChain: false);
            if (texture.LoadImage(bytes))
            {
                snapshot = texture;
            }
            else
            {
                texture.Destroy();
            }
        }

        yield return true;
    }
}
