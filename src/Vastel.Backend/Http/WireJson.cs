using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vastel.Backend.Http;

/// <summary>JSON as the app reads and writes it: member names exactly as declared, in declaration order, nulls written.</summary>
internal static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        DictionaryKeyPolicy = null,
        PropertyNameCaseInsensitive = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };
}
