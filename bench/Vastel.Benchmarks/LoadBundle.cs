/*
 * Writes a catalogue bundle to disk: one folder of small placeholder files per model, and a
 * catalog.json whose relative paths point at them. The JSON is assembled as text in a single pass,
 * and the same model count always gives the same bundle.
 */
using System.Globalization;
using System.Text;

namespace Vastel.Benchmarks;

/// <summary>A synthetic catalogue bundle the size of the demo one (models with offers and sizes), for the load run.</summary>
internal static class LoadBundle
{
    /// <summary>
    /// Creating the model folders also creates root, which the final write of catalog.json needs.
    /// The files hold zeros, as the load clients request the catalogue and not the models.
    /// </summary>
    public static void Write(string root, int models)
    {
        var json = new StringBuilder("[{\"id_store\": \"MAIN\", \"models\": [");
        for (var id = 1; id <= models; id++)
        {
            var folder = Path.Combine(root, "files", "MAIN", id.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "left.bobj"), new byte[256]);
            File.WriteAllBytes(Path.Combine(folder, "snapshot.png"), new byte[64]);
            // Ids are the model id times 100 plus the size, so model 3 in size 40 gets 340; sizes
            // run from 36 to 45, so models can't collide.
            var skus = string.Join(",", Enumerable.Range(36, 10).Select(size => string.Create(CultureInfo.InvariantCulture,
                $"{{\"id_store\": \"MAIN\", \"id\": {(id * 100) + size}, \"vendor\": \"Seller {id % 5}\", \"num\": {size}, \"size\": \"{size}\", \"size_orig\": \"{size} EU\", \"price\": {59.9 + id}, \"price_wodisc\": {79.9 + id}, \"currency\": \"EUR\"}}")));
            // The comma goes before each model but the first, which keeps the array valid.
            json.Append(CultureInfo.InvariantCulture, $$"""
                {{(id > 1 ? "," : "")}}{"id_store": "MAIN", "id": {{id}}, "collection": "c{{id % 4}}", "name": "Model {{id}}", "code": "M-{{id}}",
                 "sex": "m", "color": "w", "material": "l", "clasp": "l", "height": "l", "url": "", "outdated": false,
                 "shoePaths": [{"id_store": "MAIN", "id": {{id}}, "priority": 0, "pathLeft": "files/MAIN/{{id}}/left.bobj", "pathRight": "",
                                "pathSnapshot": "files/MAIN/{{id}}/snapshot.png"}],
                 "Product": [{"id_store": "MAIN", "id": {{id}}, "vendor": "Seller", "num": 1, "link": "https://seller.example/{{id}}", "country": "DE",
                              "delivery": 3, "Sku": [{{skus}}]}]}
                """);
        }

        json.Append("]}]");
        File.WriteAllText(Path.Combine(root, "catalog.json"), json.ToString());
    }
}
