using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json;
using Vastel.Engine;

namespace Shoe_Services;

/// <summary>
/// The four catalogue requests. Each is a routine whose current value is null while the request runs and the
/// result record once it has ended; nothing is cached, every call downloads again. Failures are reported with a
/// fixed identifier and "status;error".
/// </summary>
public static class ShoeServices
{
    public const string ShoesInfoLoadError = "ShoesInfoLoadError";
    public const string ShoeDescriptionLoadError = "ShoeDescriptionLoadError";
    public const string ShoeImagesListLoadError = "ShoeImagesListLoadError";
    public const string PromoLoadError = "PromoLoadError";

    /// <summary>The backend's base address ("https://host:44300").</summary>
    public static string BaseUrl { get; set; } = "https://127.0.0.1:44300";

    /// <summary>Where failures are reported (identifier, message); the analytics layer takes this over.</summary>
    public static Action<string, string> ReportError { get; set; } = (id, message) => Log.Warning($"{id}: {message}");

    /// <summary>Where the description and photo views are reported (event, model id).</summary>
    public static Action<string, string> ReportView { get; set; } = (_, _) => { };

    public static IEnumerator GetShoeInfo(string store)
    {
        var result = new ShoeInfoResult();
        using var request = Post("/api/getshoecommonzip?store=" + Uri.EscapeDataString(store ?? string.Empty));
        while (!request.IsDone)
        {
            yield return null;
        }

        if (Succeeded(request, out var error))
        {
            // A large store takes longer to decode than a frame lasts: decode on the pool, poll from here.
            var bytes = request.Data!;
            var decode = Task.Run(() => JsonConvert.DeserializeObject<ShoeCommon[]>(Unzip(bytes), CatalogJson.Settings) ?? []);
            while (!decode.IsCompleted)
            {
                yield return null;
            }

            if (decode.IsCompletedSuccessfully)
            {
                result.shoeCommon = decode.GetAwaiter().GetResult();
                result.ok = true;
            }
            else
            {
                // A body that is not gzip or not the catalogue ends as a failure with the decoder's text.
                error = decode.Exception?.GetBaseException().Message ?? "decoding failed";
            }
        }

        if (!result.ok)
        {
            result.StatusCode = request.ResponseCode;
            result.Message = error;
            Report(ShoesInfoLoadError, request.ResponseCode, error);
        }

        yield return result;
    }

    public static IEnumerator GetShoeDescription(int id)
    {
        ReportView("ViewDescription", id.ToString(CultureInfo.InvariantCulture));
        var result = new CatalogueStringResult();
        using var request = Post("/api/getshoedescription?id=" + id.ToString(CultureInfo.InvariantCulture));
        while (!request.IsDone)
        {
            yield return null;
        }

        if (Succeeded(request, out var error))
        {
            result.str_res = request.Text;
        }
        else
        {
            result.StatusCode = request.ResponseCode;
            result.Message = error;
            Report(ShoeDescriptionLoadError, request.ResponseCode, error);
        }

        yield return result;
    }

    public static IEnumerator GetShoeImages(int id)
    {
        ReportView("ViewPhotos", id.ToString(CultureInfo.InvariantCulture));
        var result = new StringListResult();
        using var request = Post("/api/getshoeimages?id=" + id.ToString(CultureInfo.InvariantCulture));
        while (!request.IsDone)
        {
            yield return null;
        }

        var ok = Succeeded(request, out var error);
        if (ok)
        {
            try
            {
                result.array = JsonConvert.DeserializeObject<string[]>(request.Text, CatalogJson.Settings) ?? [];
            }
            catch (JsonException e)
            {
                ok = false;
                error = e.Message;
            }
        }

        if (!ok)
        {
            result.array = null;
            result.StatusCode = request.ResponseCode;
            result.Message = error;
            Report(ShoeImagesListLoadError, request.ResponseCode, error);
        }

        yield return result;
    }

    public static IEnumerator GetPromo()
    {
        var result = new PromoResult();
        using var request = Post("/api/getpromo");
        while (!request.IsDone)
        {
            yield return null;
        }

        if (Succeeded(request, out var error))
        {
            try
            {
                result.promoHeaders = JsonConvert.DeserializeObject<PromoHeader[]>(request.Text, CatalogJson.Settings) ?? [];
                result.ok = true;
            }
            catch (JsonException e)
            {
                error = e.Message;
            }
        }

        if (!result.ok)
        {
            result.StatusCode = request.ResponseCode;
            result.Message = error;
            Report(PromoLoadError, request.ResponseCode, error);
        }

        yield return result;
    }

    /// <summary>Gzip-decompresses the bytes and decodes them as UTF-8.</summary>
    public static string Unzip(byte[] bytes)
    {
        using var input = new MemoryStream(bytes);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return Encoding.UTF8.GetString(output.ToArray());
    }

    private static WebRequest Post(string pathAndQuery) => WebRequest.Post(BaseUrl.TrimEnd('/') + pathAndQuery).Send();

    private static bool Succeeded(WebRequest request, out string? error)
    {
        error = request.Error;
        return request.Error is null && request.ResponseCode is > 0 and < 400;
    }

    private static void Report(string id, long status, string? error) =>
        ReportError(id, status.ToString(CultureInfo.InvariantCulture) + ";" + error);
}
