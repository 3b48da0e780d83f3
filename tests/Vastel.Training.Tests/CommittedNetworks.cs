using System.Runtime.CompilerServices;

namespace Vastel.Training.Tests;

/// <summary>The model files the app ships, read from the repository.</summary>
internal static class CommittedNetworks
{
    public static byte[] Model(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Vastel.App", "Assets", "Networks", name + ".onnx"));
}
