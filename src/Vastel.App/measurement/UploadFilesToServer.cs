using System.Collections;
using Vastel.Engine;
using Vastel_Server;

namespace Vastel;

/// <summary>
/// Sends a measurement's photos and camera files to the service under one folder name, one file after the
/// other, again and again for the files that failed, and downloads the foot model the service builds from them.
/// Every transfer is a routine polled once a frame; its request is released when the routine ends.
/// </summary>
public class UploadFilesToServer
{
    public const string PhotoPath = "/api/pifuuploadphoto";
    public const string ParamsPath = "/api/pifuuploadparams";
    public const string ModelPath = "/api/pifudownloadmodel";

    /// <summary>The folder the service keeps this measurement under; the foot record carries it as its path.</summary>
    public static string folderName = string.Empty;

    public int done;
    public int total;
    public CreationProgress? creationProgress;
    public TaskInfo[] Tasks = [];

    /// <summary>A file and the routine that is sending it.</summary>
    public record struct TaskInfo(Routine? task, string file);

    public UploadFilesToServer(CreationProgress? progress)
    {
        folderName = Guid.NewGuid().ToString("D");
        creationProgress = progress;
    }

    /// <summary>Uploads the PNG and CSV files of <paramref name="folder"/>; the value turns true once every one is accepted.</summary>
    public IEnumerator SendFilesAsync(Behaviour handler, string folder, int delay)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var files = Directory.GetFiles(folder, "*.*", SearchOption.TopDirectoryOnly)
            .Where(f => f.ToLowerInvariant().EndsWith("png", StringComparison.Ordinal) || f.ToLowerInvariant().EndsWith("csv", StringComparison.Ordinal))
            .ToArray();
        total = files.Length;
        done = 0;
        Tasks = files.Select(f => new TaskInfo(null, f)).ToArray();
        for (var i = 0; i < Tasks.Length; i++)
        {
            var send = SendOne(handler, i);
            while (send.MoveNext())
            {
                yield return false;
            }
        }

        while (done != total)
        {
            var passEnd = Time.Now;
            while ((Time.Now - passEnd) * 1000.0 < delay)
            {
                yield return false;
            }

            done = Tasks.Count(t => t.task?.Current is RequestResult { ok: true });
            for (var i = 0; i < Tasks.Length; i++)
            {
                if (Tasks[i].task?.Current is RequestResult { ok: true })
                {
                    continue;
                }

                var send = SendOne(handler, i);
                while (send.MoveNext())
                {
                    yield return false;
                }
            }
        }

        yield return true;
    }

    /// <summary>Uploads one file: photos and camera files each to their own address.</summary>
    public static IEnumerator SendFileAsync(string file)
    {
        var path = Path.GetExtension(file).Equals(".csv", StringComparison.OrdinalIgnoreCase) ? ParamsPath : PhotoPath;
        var result = new RequestResult();
        var url = Authorization.BaseUrl.TrimEnd('/') + path + "?folderName=" + Uri.EscapeDataString(folderName)
            + "&fileName=" + Uri.EscapeDataString(Path.GetFileName(file));
        // The request layer always names a body's type; raw bytes are what the service reads either way.
        using (var request = WebRequest.Post(url, null, "application/octet-stream"))
        {
            request.UploadFile = file;
            request.Send();
            while (!request.IsDone)
            {
                yield return null;
            }

            Finish(request, result);
        }

        yield return result;
    }

    /// <summary>Downloads the model of <see cref="folderName"/> into <paramref name="sFile"/>, replacing it.</summary>
    public IEnumerator DownloadFile(string sFile)
    {
        var result = new RequestResult();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(sFile))!);
        var url = Authorization.BaseUrl.TrimEnd('/') + ModelPath + "?folderName=" + Uri.EscapeDataString(folderName);
        using (var request = WebRequest.Post(url))
        {
            request.DownloadFile = sFile;
            request.Send();
            if (!request.IsDone)
            {
                creationProgress?.SetCommonProgress(CreationProgress.CommonProgress.Download);
            }

            while (!request.IsDone)
            {
                yield return null;
            }

            Finish(request, result);
        }

        yield return result;
    }

    private static void Finish(WebRequest request, RequestResult result)
    {
        result.ok = request.Error is null && request.ResponseCode is >= 200 and < 300;
        if (!result.ok)
        {
            result.Message = request.Error ?? "HTTP status " + request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private IEnumerator SendOne(Behaviour handler, int index)
    {
        var routine = handler.StartRoutine(SendFileAsync(Tasks[index].file));
        Tasks[index] = Tasks[index] with { task = routine };
        while (routine.Current is not RequestResult && !routine.IsDone)
        {
            yield return null;
        }

        if (routine.Current is RequestResult { ok: true })
        {
            done++;
            creationProgress?.SetJobProgress(total == 0 ? 1f : (float)done / total);
        }
    }
}
