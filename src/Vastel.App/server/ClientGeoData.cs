using System.Collections;
using Newtonsoft.Json;
using Vastel.Engine;

namespace Vastel_Server;

/// <summary>
/// The one look-up per run of the user's country at the IP-geolocation service; it preselects the country of the
/// sign-up form. A failed look-up leaves the empty record and is not tried again in the same run.
/// </summary>
public static class ClientGeoData
{
    private static string? address;

    /// <summary>The answer of the service; only "country_code" is read.</summary>
    public sealed class GeoData
    {
        public string? country_code;
    }

    /// <summary>The look-up's result, or null before the first look-up.</summary>
    public static GeoData? data;

    /// <summary>The look-up routine that the measurement scenes start and the sign-up dialog polls.</summary>
    public static Routine? geoProcess;

    /// <summary>
    /// The geolocation service's address (the "geo-url" setting); until start-up sets it, the service's own
    /// stand-in under <see cref="Authorization.BaseUrl"/>.
    /// </summary>
    public static string Address
    {
        get => string.IsNullOrEmpty(address) ? Authorization.BaseUrl.TrimEnd('/') + DefaultPath : address;
        set => address = value;
    }

    /// <summary>Where the service answers for the geolocation stand-in.</summary>
    public static string DefaultPath { get; set; } = "/geo";

    /// <summary>
    /// Starts the look-up on <paramref name="host"/> unless one runs or has answered; a look-up whose host stopped
    /// it early is started again, and then answers at once with what <see cref="data"/> holds.
    /// </summary>
    public static Routine StartGeo(Behaviour host)
    {
        if (geoProcess is null || (geoProcess.IsDone && geoProcess.Current is not GeoData))
        {
            geoProcess = host.StartRoutine(GetGeo());
        }

        return geoProcess;
    }

    public static IEnumerator GetGeo()
    {
        if (data is not null)
        {
            yield return data;
            yield break;
        }

        // Set first, so that a second call while this one waits gets the empty record and sends nothing.
        data = new GeoData();
        using (var request = WebRequest.Get(Address).Send())
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (request.Error is null && request.ResponseCode is > 0 and < 400)
            {
                try
                {
                    data = JsonConvert.DeserializeObject<GeoData>(request.Text) ?? data;
                }
                catch (JsonException e)
                {
                    Log.Warning("Geolocation answer unreadable: " + e.Message);
                }
            }
            else
            {
                Log.Warning($"Geolocation failed: {request.ResponseCode} {request.Error}");
            }
        }

        yield return data;
    }

    /// <summary>Forgets the look-up (tests; a new run starts without one).</summary>
    public static void Reset()
    {
        data = null;
        geoProcess = null;
    }
}
