using System.Collections;
using System.Globalization;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// The foot measurement scene. Opened with a model folder (<see cref="guid"/>) it downloads that foot's model,
/// with the progress panel, and shows it in the foot viewer, mirrored for a right foot. Setup empties the
/// working folder and starts that download; Cleanup stops it, clears the viewer and puts the camera back.
/// </summary>
public class Measurement : Scene
{
    /// <summary>Height to width of the frame region the sheet network sees (16/9).</summary>
    public const float NN_RATIO = 1.7777778f;

    /// <summary>The 3D background behind the foot (RGB 235).</summary>
    public static readonly Color Background = new(0.92156863f, 0.92156863f, 0.92156863f, 1f);

    /// <summary>True to measure the left foot.</summary>
    public static bool isLeft;

    /// <summary>The folder of an existing foot model to show instead of measuring, or null.</summary>
    public static string? guid;

    /// <summary>The working folder of the current foot, set on every restart.</summary>
    public static string mainFolderPath = string.Empty;

    /// <summary>Side of the saved photos in pixels.</summary>
    public static readonly (int Width, int Height) pifuSize = (512, 512);

    public Camera? mainCamera;
    public CreationProgress? creationProgress;
    public FootViewer? footViewer;
    public GameObject? footViewerPanel;
    public GameObject? progressPanel;
    public Material? wireframeMat;
    public UploadFilesToServer? uploader;
    public Routine? loadModel;
    public Routine? uploadFilesAndGetMesh;
    public bool photoDone;

    /// <summary>True once a downloaded model could not be read: the error is shown once and the load not tried again.</summary>
    public bool loadFailed;

    // The way back to the menu after a failed load is taken on the next frame, outside the loading routine,
    // because leaving the scene stops its routines and the loader must not stop itself mid-step.
    private bool leaveAfterFailure;

    public static string FootName(bool left) => left ? "left" : "right";

    /// <summary>Refines the four sheet corners of <paramref name="pose"/> in close-up windows; true when more than two were replaced.</summary>
    public static bool CorrectCorners(Vastel.Vision.PhotoPose pose, Vastel.Vision.CornerPose cornerPose, byte[] pixels, int width, int height) =>
        Vastel.Vision.SheetCorners.CorrectCorners(pose, cornerPose, pixels, width, height);

    /// <summary>The working folder of the foot being measured, under the app's data folder.</summary>
    public static string GetFolder() => DataFolder.Path + "/temp_" + FootName(isLeft);

    /// <summary>The foot model's place in the working folder.</summary>
    public static string ModelFile() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}.bobj", GetFolder(), "model", "model");

    /// <summary>Creates the folder, or empties it of files (subfolders stay).</summary>
    public static void ClearFolder(string fullPath)
    {
        if (!Directory.Exists(fullPath))
        {
            Directory.CreateDirectory(fullPath);
            return;
        }

        foreach (var file in Directory.GetFiles(fullPath))
        {
            File.Delete(file);
        }
    }

    public override void Setup()
    {
        photoDone = false;
        loadFailed = false;
        leaveAfterFailure = false;
        if (mainCamera is not null)
        {
            mainCamera.BackgroundColor = Background;
        }

        creationProgress?.Init();
        uploader = new UploadFilesToServer(creationProgress);
        OnRestart();
        footViewerPanel?.SetActive(false);
        progressPanel?.SetActive(false);
        Localizator.TranslateInterface(null);
        if (!string.IsNullOrEmpty(guid))
        {
            progressPanel?.SetActive(true);
            loadModel = StartRoutine(LoadAndShowModelFromServer(guid));
        }
    }

    public override void Cleanup()
    {
        StopRoutine(loadModel);
        StopRoutine(uploadFilesAndGetMesh);
        loadModel = uploadFilesAndGetMesh = null;
        footViewer?.Cleanup();
        footViewerPanel?.SetActive(false);
        progressPanel?.SetActive(false);
        if (mainCamera is not null)
        {
            mainCamera.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Empties the working folder and its model subfolder.</summary>
    public void OnRestart()
    {
        mainFolderPath = GetFolder();
        ClearFolder(mainFolderPath);
        ClearFolder(mainFolderPath + "/model");
    }

    public void OnClose() => ClearFolder(mainFolderPath);

    public void BackToMenu() => Main.Find()?.ChangeSceneAndShoes(Main.SceneType.Menu, null, 0);

    /// <summary>Downloads the model of <paramref name="folder"/> once; a failed download leaves the scene as it is.</summary>
    public IEnumerator LoadAndShowModelFromServer(string folder)
    {
        UploadFilesToServer.folderName = folder;
        creationProgress?.SetCommonProgress(CreationProgress.CommonProgress.Download);
        var download = StartRoutine(uploader!.DownloadFile(ModelFile()));
        while (download.Current is not Vastel_Server.RequestResult && !download.IsDone)
        {
            yield return null;
        }

        if (download.Current is not Vastel_Server.RequestResult { ok: true } result)
        {
            Log.Info("Foot model not downloaded: " + ((download.Current as Vastel_Server.RequestResult)?.Message ?? "stopped"));
            yield break;
        }

        ShowModel(alreadySent: true);
    }

    /// <summary>
    /// After the last photo: sends the working folder, waits for the service to build the model, and shows it
    /// (not yet stored) once it is on disk. The progress panel counts down meanwhile.
    /// </summary>
    public void StartUploadAndWait()
    {
        footViewerPanel?.SetActive(false);
        progressPanel?.SetActive(true);
        uploadFilesAndGetMesh = StartRoutine(TryUploadPhotos(1000));
        Localizator.TranslateInterface(null);
    }

    /// <summary>Upload, the fixed wait, then downloads every <paramref name="delay"/> ms until the model is there; true then.</summary>
    public IEnumerator TryUploadPhotos(int delay)
    {
        uploader ??= new UploadFilesToServer(creationProgress);
        creationProgress?.SetCommonProgress(CreationProgress.CommonProgress.Upload);
        var send = StartRoutine(uploader.SendFilesAsync(this, GetFolder(), delay));
        while (send.Current is not true)
        {
            yield return false;
        }

        creationProgress?.SetCommonProgress(CreationProgress.CommonProgress.Wait);
        var waitStart = Time.Now;
        while (Time.Now - waitStart < CreationProgress.waitTime)
        {
            yield return false;
        }

        while (true)
        {
            var download = StartRoutine(uploader.DownloadFile(ModelFile()));
            while (download.Current is not Vastel_Server.RequestResult && !download.IsDone)
            {
                yield return false;
            }

            if (download.Current is Vastel_Server.RequestResult { ok: true })
            {
                break;
            }

            var failedAt = Time.Now;
            while ((Time.Now - failedAt) * 1000.0 < delay)
            {
                yield return false;
            }
        }

        yield return true;
    }

    /// <summary>
    /// Loads the downloaded model into the foot viewer. A file that cannot be read shows the menu's error message
    /// and takes the user back there, once: nothing tries that file again.
    /// </summary>
    public void ShowModel(bool alreadySent)
    {
        if (loadFailed || photoDone || footViewer is null)
        {
            return;
        }

        MeshFilter filter;
        Model3D.FootParameters foot;
        var material = wireframeMat is null ? new Material(Shader.Find("Standard")) : new Material(wireframeMat);
        try
        {
            (filter, foot) = Model3D.LoadObject(ModelFile(), material);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            material.Dispose();
            loadFailed = true;
            Log.Error("Foot model not loaded: " + e.Message);
            MainMenu.ShowMessage("ErrorFootModel");
            leaveAfterFailure = true;
            return;
        }

        footViewerPanel?.SetActive(true);
        var root = filter.Transform.Parent?.GameObject;
        footViewer.Init(filter.GameObject, foot, alreadySent);
        // The loader's holder is empty once the foot object sits under the viewer.
        GameObject.Destroy(root);
        if (!isLeft)
        {
            filter.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }

        progressPanel?.SetActive(false);
        if (mainCamera is not null)
        {
            if (alreadySent)
            {
                mainCamera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            }

            mainCamera.Transform.LocalPosition = new Vector3(0f, 50f, -400f);
        }

        photoDone = true;
    }

    protected override void Update()
    {
        if (leaveAfterFailure)
        {
            leaveAfterFailure = false;
            BackToMenu();
            return;
        }

        if (photoDone || loadFailed)
        {
            return;
        }

        if (uploadFilesAndGetMesh?.Current is true)
        {
            ShowModel(alreadySent: false);
            return;
        }

        if (progressPanel is { ActiveSelf: true })
        {
            creationProgress?.UpdateTextAndTimer();
        }
    }
}
