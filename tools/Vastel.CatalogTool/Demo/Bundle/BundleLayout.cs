/*
 * Builds each relative path from a store code and an id, so the catalogue records and the code
 * that saves the files agree as long as both call the same method here.
 */
using System.Globalization;

namespace Vastel.CatalogTool.Demo.Bundle;

/// <summary>The bundle's relative paths, forward slashes, as the backend's import reads them.</summary>
internal static class BundleLayout
{
    public const string Catalog = "catalog.json";
    public const string Promo = "promo.json";
    public const string Collections = "collections.json";

    public static string Left(string store, int id) => $"files/{store}/{Id(id)}/left.bobj";

    public static string Right(string store, int id) => $"files/{store}/{Id(id)}/right.bobj";

    public static string Snapshot(string store, int id) => $"files/{store}/{Id(id)}/snapshot.png";

    public static string Description(string store, int id) => $"descriptions/{store}/{Id(id)}.html";

    /// <summary>
    /// The index n is used as given; BundleWriter counts from 0, so the first photo of shoe 7 is
    /// photos/MAIN/7/0.jpg.
    /// </summary>
    public static string Photo(string store, int id, int n) => $"photos/{store}/{Id(id)}/{Id(n)}.jpg";

    private static string Id(int value) => value.ToString(CultureInfo.InvariantCulture);
}
