using System.Text;
using Newtonsoft.Json.Linq;
using Vastel.Backend;
using Vastel.Backend.Jobs;
using Vastel.Engine;
using Vastel.Formats;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using N = System.Numerics;

namespace Vastel.E2E;

/// <summary>
/// A service of the test's own, on a free loopback port. Either it runs its own photo reconstruction, as a
/// deployed one does, or its reconstruction hands back a prepared foot file (a SimWorld foot mesh with its
/// measures taken by construction), for tests about what the app does with a given file. Uploads, jobs and the
/// model download are the service's real ones either way.
/// </summary>
internal sealed class FootBackend : IAsyncDisposable
{
    // The menu the app returns to needs a catalogue; one generated bundle serves every run of this process.
    private static readonly Lazy<string> DemoBundle = new(() =>
    {
        var bundle = Path.Combine(Path.GetTempPath(), "vastel-e2e-foot-demo-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!File.Exists(Path.Combine(bundle, "catalog.json")))
        {
            Assert.Equal(0, Vastel.CatalogTool.DemoCatalogue.Generate(bundle));
        }

        return bundle;
    });

    private readonly string folder;

    private readonly PreparedReconstructor? prepared;

    private FootBackend(EmbeddedBackend backend, string folder, PreparedReconstructor? prepared)
    {
        Service = backend;
        this.folder = folder;
        this.prepared = prepared;
    }

    public EmbeddedBackend Service { get; }

    /// <summary>The prepared files' reconstructor; only a service started with a prepared file has one.</summary>
    public PreparedReconstructor Reconstructor => prepared ?? throw new InvalidOperationException("This service rebuilds feet from the photos.");

    public string BaseUrl => Service.BaseAddress.AbsoluteUri.TrimEnd('/');

    /// <summary>The app's arguments that point it at this service.</summary>
    public string[] AppArgs(params string[] more) => ["--backend", BaseUrl, "--google-client-id", Service.GoogleClientId, .. more];

    /// <summary>A service whose every finished job writes <paramref name="model"/>.</summary>
    public static Task<FootBackend> StartAsync(byte[] model) => StartCoreAsync(new PreparedReconstructor(model), null);

    /// <summary>A service that rebuilds feet from the uploaded photos, with the sheet named by <paramref name="paper"/>.</summary>
    public static Task<FootBackend> StartReconstructingAsync(string paper = "A4") =>
        StartCoreAsync(null, new Dictionary<string, string?> { ["Vastel:Paper"] = paper });

    private static async Task<FootBackend> StartCoreAsync(PreparedReconstructor? reconstructor, IReadOnlyDictionary<string, string?>? settings)
    {
        var folder = Directory.CreateTempSubdirectory("vastel-foot-backend").FullName;
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var options = new EmbeddedBackendOptions { DataFolder = folder, Port = port, Reconstructor = reconstructor, DemoBundleFolder = DemoBundle.Value, Settings = settings };
        var backend = await EmbeddedBackend.StartAsync(options, CancellationToken.None);
        WebRequest.TrustedRoots = [backend.Authority];
        return new FootBackend(backend, folder, reconstructor);
    }

    /// <summary>The six files of one measured foot, as the app writes them: three 512 x 512 photos and their rotations.</summary>
    public static void WriteUploadFiles(string target)
    {
        Directory.CreateDirectory(target);
        var rgba = new byte[512 * 512 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 200;
            rgba[i + 1] = 190;
            rgba[i + 2] = 180;
            rgba[i + 3] = 255;
        }

        for (var i = 0; i < 3; i++)
        {
            PngWriter.Save(Path.Combine(target, $"0_{i}.png"), rgba, 512, 512);
            File.WriteAllText(Path.Combine(target, $"0_{i}.csv"), "m00,m01,m02,m10,m11,m12,m20,m21,m22\n1,0,0,0,1,0,0,0,1\n");
        }
    }

    /// <summary>The six upload files of a rendered foot: its three photos and the CSV files of their rotations.</summary>
    public static void WriteUploadFiles(string target, Vastel.Reconstruction.ReconstructionInput upload)
    {
        ArgumentNullException.ThrowIfNull(upload);
        Directory.CreateDirectory(target);
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllBytes(Path.Combine(target, $"0_{i}.png"), upload.Photos[i]);
            File.WriteAllText(Path.Combine(target, $"0_{i}.csv"), upload.CameraCsvs[i]);
        }
    }

    /// <summary>Uploads six plain files under <paramref name="folderName"/> and waits until the model can be downloaded.</summary>
    public byte[] UploadAndWaitForModel(string folderName) => UploadAndWaitForModel(folderName, WriteUploadFiles);

    /// <summary>Uploads the six files of <paramref name="upload"/> under <paramref name="folderName"/> and waits for its model.</summary>
    public byte[] UploadAndWaitForModel(string folderName, Vastel.Reconstruction.ReconstructionInput upload) =>
        UploadAndWaitForModel(folderName, target => WriteUploadFiles(target, upload));

    private byte[] UploadAndWaitForModel(string folderName, Action<string> write)
    {
        var files = Path.Combine(folder, "upload-" + folderName);
        write(files);
        foreach (var file in Directory.GetFiles(files))
        {
            var path = file.EndsWith(".png", StringComparison.Ordinal) ? "/api/pifuuploadphoto" : "/api/pifuuploadparams";
            var status = Post($"{path}?folderName={folderName}&fileName={Path.GetFileName(file)}", File.ReadAllBytes(file));
            Assert.Equal(200, status);
        }

        // A rebuild from photos takes a few seconds on a loaded machine; the service says 404 until it is done.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            using var download = Send(BaseUrl + "/api/pifudownloadmodel?folderName=" + folderName, null);
            if (download.ResponseCode == 200)
            {
                return download.Data ?? [];
            }

            Assert.True(DateTime.UtcNow < deadline, "the model was not ready within 60 s");
            Thread.Sleep(100);
        }
    }

    /// <summary>An account for <paramref name="email"/>, registered with an ID token of the local Google stand-in.</summary>
    public void Register(string email, string sex)
    {
        var ask = new JObject { ["email"] = email, ["given_name"] = "Ada", ["family_name"] = "Test", ["audience"] = Service.GoogleClientId };
        using var tokenRequest = Send(BaseUrl + "/idp/google/token", Encoding.UTF8.GetBytes(ask.ToString()));
        var idToken = (string)JObject.Parse(tokenRequest.Text)["id_token"]!;
        var registration = new JObject
        {
            ["user"] = JObject.Parse(Vastel_Server.ServerJson.Serialize(new Vastel_Server.FootModel.User { Email = email, First = "Ada", Last = "Test", Sex = sex, Country = "DE", Lang = "en" })),
            ["extToken"] = idToken,
            ["tokenType"] = 1,
        };
        using var register = Send(BaseUrl + "/api/registration", Encoding.UTF8.GetBytes(registration.ToString()));
        Assert.True(register.ResponseCode is >= 200 and < 300, "registration: " + register.ResponseCode + " " + register.Text);
    }

    public async ValueTask DisposeAsync()
    {
        await Service.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // The database file may still be closing; the temp folder is the system's to clean.
        }
    }

    /// <summary>A foot file from SimWorld's parametric foot: mesh centred on the origin, length along z, width along x.</summary>
    public static FootModelFile SimFoot(float length = 250f, float width = 96f, float ballGirth = 240f, float instepGirth = 248f)
    {
        var shape = new FootShape { Length = length, Width = width, BallGirth = ballGirth, InstepGirth = instepGirth };
        var sim = FootMeshBuilder.Build(shape);
        var shift = new N.Vector3(0f, 0f, -length / 2f);
        var positions = sim.Positions.Select(p => p + shift).ToArray();
        var indices = Outward(positions, sim.Indices);
        var mesh = new BinaryMesh { Positions = positions, Normals = SimMesh.ComputeNormals(positions, indices), Indices = indices };
        var heel = positions.MinBy(p => p.Z);
        var toe = positions.MaxBy(p => p.Z);
        var ballZ = FootMeshBuilder.BallStation * length - length / 2f;
        var nearBall = positions.Where(p => MathF.Abs(p.Z - ballZ) < 6f).ToArray();
        return new FootModelFile
        {
            meshData = mesh.ToBytes(),
            minZ = heel,
            maxZ = toe,
            leftBone = nearBall.MinBy(p => p.X),
            rightBone = nearBall.MaxBy(p => p.X),
            beamsGirthPoints = Ring(positions, ballZ),
            archesGirthPoints = Ring(positions, FootMeshBuilder.InstepStation * length - length / 2f),
            heelGirthPoints = Ring(positions, 0.2f * length - length / 2f),
        };
    }

    /// <summary>
    /// The triangles wound as the app draws front faces (clockwise seen from outside, so that
    /// cross(b - a, c - a) points out); SimWorld's own renderer winds them the other way round.
    /// </summary>
    private static int[] Outward(N.Vector3[] positions, int[] indices)
    {
        var centre = positions.Aggregate(N.Vector3.Zero, (s, p) => s + p) / positions.Length;
        var outward = 0;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var (a, b, c) = (positions[indices[t]], positions[indices[t + 1]], positions[indices[t + 2]]);
            outward += N.Vector3.Dot(N.Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) > 0f ? 1 : -1;
        }

        if (outward >= 0)
        {
            return indices;
        }

        var flipped = (int[])indices.Clone();
        for (var t = 0; t < flipped.Length; t += 3)
        {
            (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
        }

        return flipped;
    }

    /// <summary>The mesh's ring of vertices nearest the cross-section at <paramref name="z"/> (the builder sweeps rings).</summary>
    private static N.Vector3[] Ring(N.Vector3[] positions, float z)
    {
        const int ring = 65;
        var stations = positions.Length / ring;
        var best = Enumerable.Range(0, stations).MinBy(i => MathF.Abs(positions[i * ring].Z - z));
        return positions.Skip(best * ring).Take(ring - 1).ToArray();
    }

    private int Post(string pathAndQuery, byte[]? body)
    {
        using var request = Send(BaseUrl + pathAndQuery, body);
        return (int)request.ResponseCode;
    }

    private static WebRequest Send(string url, byte[]? body)
    {
        var request = WebRequest.Post(url, body, "application/octet-stream").Send();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        return request;
    }

    /// <summary>Hands back the prepared file for every folder, or for one folder a damaged one.</summary>
    internal sealed class PreparedReconstructor(byte[] model) : IFootReconstructor
    {
        public Dictionary<string, byte[]> ByFolder { get; } = [];

        public int Calls { get; private set; }

        public Task<byte[]> ReconstructAsync(FootPhotoSet photos, CancellationToken ct)
        {
            Calls++;
            return Task.FromResult(ByFolder.TryGetValue(photos.Folder, out var special) ? special : model);
        }
    }
}
