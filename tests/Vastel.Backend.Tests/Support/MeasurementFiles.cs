/*
 * Builds and posts the files of one measurement, and asks for its model, against a running
 * TestBackend. UploadAllAsync sends three photo and parameter pairs through UploadAsync, which
 * reduces each answer to its status code; DownloadAsync returns the response itself, which the
 * caller must dispose.
 */
using System.Net;
using System.Text;

namespace Vastel.Backend.Tests.Support;

/// <summary>The six files of one measured foot, uploaded the way the app sends them (raw bytes, no content type).</summary>
public static class MeasurementFiles
{
    public static string Csv(float m00 = 1, float m11 = 1, float m22 = 1) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"m00,m01,m02,m10,m11,m12,m20,m21,m22\n{m00},0,0,0,{m11},-0.5,0,0.5,{m22}\n");

    public static async Task<HttpStatusCode> UploadAsync(TestBackend backend, string folder, string fileName, byte[] body)
    {
        // The suffix test is case-sensitive, so a name such as 0_0.PNG goes to the parameter
        // endpoint.
        var kind = fileName.EndsWith(".png", StringComparison.Ordinal) ? "pifuuploadphoto" : "pifuuploadparams";
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = null;
        using var response = await backend.PostAsync($"api/{kind}?folderName={Uri.EscapeDataString(folder)}&fileName={Uri.EscapeDataString(fileName)}", content);
        return response.StatusCode;
    }

    public static async Task UploadAllAsync(TestBackend backend, string folder)
    {
        for (var i = 0; i < 3; i++)
        {
            // Shades 0, 40 and 80 make the three photos differ, so a test can tell which one
            // arrived at which index.
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(backend, folder, $"0_{i}.png", TestPng.Make(512, 512, (byte)(i * 40))));
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(backend, folder, $"0_{i}.csv", Encoding.UTF8.GetBytes(Csv())));
        }
    }

    public static async Task<HttpResponseMessage> DownloadAsync(TestBackend backend, string folder) =>
        await backend.PostAsync($"api/pifudownloadmodel?folderName={Uri.EscapeDataString(folder)}");

}
