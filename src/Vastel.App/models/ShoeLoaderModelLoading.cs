/*
 * Forwards calls to the static loader and holds no state itself, so separate instances share the
 * same process-wide caches.
 */
using System.Collections;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

/// <summary>The screens' model loading, served by the <see cref="ShoeLoader"/>.</summary>
public sealed class ShoeLoaderModelLoading : IModelLoading
{
    public void Load(Behaviour host, ShoeCommon? shoe) => ShoeLoader.Load(host, shoe);

    public IEnumerator CacheSnapshots(Behaviour host, Action? cached) => ShoeLoader.CacheSnapshots(host, cached);

    public IEnumerator PrepareSnapshot(Behaviour host, ShoeCommon shoe) => ShoeLoader.PrepareSnapshot(host, shoe);

    public byte[]? GetSnapFromCache(ShoeCommon shoe)
    {
        // Lookup goes by store and number, so a throwaway entry serves as the key and receives the
        // cached bytes.
        var entry = new Shoes { common = shoe };
        return ShoeLoader.GetSnapFromCache(entry) ? entry.binarySnapshot : null;
    }
}
