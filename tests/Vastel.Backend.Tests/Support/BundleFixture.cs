using System.Text;

namespace Vastel.Backend.Tests.Support;

/// <summary>A small catalogue bundle on disk: two MAIN models (one with a mirrored right shoe), one LEGS item, descriptions, photos, promotions, collections.</summary>
public sealed class BundleFixture : IDisposable
{
    public BundleFixture(string mainName = "Runner")
    {
        // The bundle sits one level down, so a test can put a file just outside it without touching anything else.
        parent = Directory.CreateTempSubdirectory("vastel-bundle-").FullName;
        Root = Path.Combine(parent, "bundle");
        Write("files/MAIN/7/left.bobj", "left-7");
        Write("files/MAIN/7/right.bobj", "right-7");
        Write("files/MAIN/7/snapshot.png", "png-7");
        Write("files/MAIN/9/left.bobj", "left-9");
        Write("files/MAIN/9/snapshot.png", "png-9");
        Write("files/LEGS/1/left.bobj", "legs-1");
        Write("files/LEGS/1/snapshot.png", "png-legs");
        Write("descriptions/MAIN/7.html", "<p>Light <b>runner</b></p>");
        Write("photos/MAIN/7/1.jpg", "jpg-1");
        Write("photos/MAIN/7/0.png", "png-0");
        Write("photos/MAIN/7/notes.txt", "not a photo");
        Write("catalog.json", $$"""
            [
              {"id_store": "MAIN", "models": [
                {"id_store": "MAIN", "id": 7, "collection": "sneakers", "name": "{{mainName}}", "code": "R-7", "sex": "M", "color": "B",
                 "material": "L", "clasp": "S", "height": "L", "url": "", "outdated": false,
                 "shoePaths": [{"id_store": "MAIN", "id": 70, "priority": 1, "pathLeft": "files/MAIN/7/left.bobj",
                                "pathRight": "files/MAIN/7/right.bobj", "pathSnapshot": "files/MAIN/7/snapshot.png", "shoeCommon": null}],
                 "Product": [{"id_store": "MAIN", "id": 700, "vendor": "Shop", "num": 1, "link": "https://shop.example/7", "country": "DE", "delivery": 3,
                              "ShoeCommon": null,
                              "Sku": [{"id_store": "MAIN", "id": 7001, "vendor": "Shop", "num": 1, "size": "42", "size_orig": "42 EU",
                                       "price": 79.9, "price_wodisc": 99.0, "currency": "EUR", "Product": null}]}]},
                {"id_store": "MAIN", "id": 9, "collection": "boots", "name": "Hiker", "code": "H-9", "sex": "F", "color": "R",
                 "material": "T", "clasp": "L", "height": "H", "url": "", "outdated": false,
                 "shoePaths": [{"id_store": "MAIN", "id": 90, "priority": 1, "pathLeft": "files/MAIN/9/left.bobj",
                                "pathRight": "", "pathSnapshot": "files/MAIN/9/snapshot.png"}],
                 "Product": []}
              ]},
              {"id_store": "LEGS", "models": [
                {"id_store": "LEGS", "id": 1, "collection": "socks", "name": "Sock", "shoePaths": [{"id_store": "LEGS", "id": 10, "priority": 0,
                 "pathLeft": "files/LEGS/1/left.bobj", "pathRight": "", "pathSnapshot": "files/LEGS/1/snapshot.png"}]}
              ]}
            ]
            """);
        Write("promo.json", """
            [{"id": 1, "affiliate": 2, "offer_id": 3, "name": "Shop", "PromoItem": [
              {"id": 11, "num": 1, "code": "SAVE10", "discount": "10%", "description": "Ten off", "until": "2027-01-31T00:00:00Z", "url": "https://shop.example/c"},
              {"id": 12, "num": 2, "code": null, "discount": null, "description": "Free socks", "until": null, "url": "https://shop.example/o"}]}]
            """);
        Write("collections.json", """[{"id": "sneakers", "name": "Sneakers"}, {"id": "boots", "name": "Boots"}]""");
    }

    private readonly string parent;

    public string Root { get; }

    /// <summary>A file beside the bundle folder, reachable from inside only by climbing out.</summary>
    public void WriteOutside(string name, string content) => File.WriteAllText(Path.Combine(parent, name), content);

    public void Write(string relative, string content)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content, new UTF8Encoding(false));
    }

    public void Dispose() => Directory.Delete(parent, recursive: true);
}
