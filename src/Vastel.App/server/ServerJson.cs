using Newtonsoft.Json;

namespace Vastel_Server;

/// <summary>
/// The serializer of every account request: fields by their exact names in declaration order, nulls written,
/// enumerations as numbers, reference loops skipped, two-space indentation.
/// </summary>
public static class ServerJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        Formatting = Formatting.Indented,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);

    public static T? Deserialize<T>(string json) => JsonConvert.DeserializeObject<T>(json, Settings);
}
