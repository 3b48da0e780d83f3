using System.Collections;
using System.Globalization;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

public static partial class ShoeLoader
{
    /// <summary>
    /// Tries the model's path entries in order until one gives its left file (and its right one, when the
    /// entry names one); its value turns true when it has finished, whether or not a download succeeded.
    /// </summary>
    public static IEnumerator DownloadShoes(Behaviour host, Shoes shoe)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(shoe);
        var started = Time.Now;
        foreach (var path in shoe.common?.shoePaths?.ToArray() ?? [])
        {
            if (path is null)
            {
                continue;
            }

            var left = host.StartRoutine(DownloadModel(path.pathLeft?.Trim() ?? string.Empty, GetSavePathLeft(shoe)));
            var rightLink = path.pathRight?.Trim();
            var right = string.IsNullOrEmpty(rightLink) ? null : host.StartRoutine(DownloadModel(rightLink, GetSavePathRight(shoe)));
            while (!Finished(left) || (right is not null && !Finished(right)))
            {
                yield return null;
            }

            var leftResult = left.Current as RequestResult;
            var rightResult = right?.Current as RequestResult;
            if (leftResult is not { ok: true } || (right is not null && rightResult is not { ok: true }))
            {
                continue;
            }

            shoe.binaryDataLeft = leftResult.data;
            shoe.binaryDataRight = rightResult?.data;
            ProcessEventStatsMngr.DownloadModelTime((float)(Time.Now - started));
            break;
        }

        yield return true;
    }

    /// <summary>
    /// Downloads one file into memory and, when it arrived, writes it to <paramref name="savePath"/> (null: memory
    /// only). A failure is logged, reported as "ModelLoadError" and removes a file of that name. Its value
    /// becomes the <see cref="RequestResult"/>.
    /// </summary>
    public static IEnumerator DownloadModel(string downloadLink, string? savePath)
    {
        using var request = WebRequest.Get(downloadLink ?? string.Empty).Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        var result = new RequestResult();
        if (request.Error is not null || request.Data is null)
        {
            Log.Info(request.Error + " : " + request.Text);
            ProcessEventStatsMngr.Error("ModelLoadError", request.ResponseCode.ToString(CultureInfo.InvariantCulture) + ";" + request.Error + ";" + downloadLink, null);
            TryDelete(savePath);
        }
        else
        {
            result.ok = true;
            result.data = request.Data;
            if (savePath is not null)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
                    File.WriteAllBytes(savePath, request.Data);
                }
                catch (IOException e)
                {
                    // The bytes are still good for this run; only the device copy is missing.
                    Log.Warning($"Model file not written: {savePath}: {e.Message}");
                }
            }
        }

        yield return result;
    }

    private static bool Finished(Routine r) => r.IsDone || r.Current is RequestResult;

    private static void TryDelete(string? path)
    {
        try
        {
            if (path is not null && File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (IOException e)
        {
            Log.Warning($"Model file not removed: {path}: {e.Message}");
        }
    }

    /// <summary>The outcome of one file download.</summary>
    public sealed class RequestResult
    {
        public bool ok;

        /// <summary>The downloaded bytes; null on failure.</summary>
        public byte[]? data;
    }
}
