using Newtonsoft.Json;

namespace Shoe_Services;

/// <summary>The serializer settings of the whole catalogue: fields by exact name, reference loops skipped, indented.</summary>
public static class CatalogJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        Formatting = Formatting.Indented,
        DateParseHandling = DateParseHandling.DateTime,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    public static T? Deserialize<T>(string json) => JsonConvert.DeserializeObject<T>(json, Settings);

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);
}
