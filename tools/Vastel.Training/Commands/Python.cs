using System.Diagnostics;

namespace Vastel.Training.Commands;

/// <summary>
/// Finds an interpreter that imports torch and onnx (VASTEL_PYTHON, then python3 on the path, then Debian's own
/// interpreter, where apt puts python3-torch), installing Debian's packages when none does.
/// </summary>
public static class Python
{
    private static readonly string[] Packages = ["python3-torch", "python3-onnx", "python3-numpy"];

    public static string? Find()
    {
        var candidates = new List<string>();
        if (Environment.GetEnvironmentVariable("VASTEL_PYTHON") is { Length: > 0 } configured)
        {
            candidates.Add(configured);
        }

        candidates.Add("python3");
        candidates.Add("/usr/bin/python3");
        return candidates.FirstOrDefault(c => Quiet(c, ["-c", "import torch, onnx, numpy"]) == 0);
    }

    public static string Install()
    {
        Console.WriteLine($"installing {string.Join(' ', Packages)} with apt-get");
        if (Run("apt-get", ["update"]) != 0 || Run("apt-get", ["install", "-y", .. Packages]) != 0)
        {
            throw new InvalidOperationException("apt-get could not install python3-torch; install it and rerun");
        }

        return Find() ?? throw new InvalidOperationException("python3-torch is installed but no interpreter imports it; set VASTEL_PYTHON");
    }

    /// <summary>Runs a program with its output passed through; returns its exit code.</summary>
    public static int Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        process.WaitForExit();
        return process.ExitCode;
    }

    private static int Quiet(string program, IEnumerable<string> args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var process = Process.Start(info);
            if (process == null)
            {
                return -1;
            }

            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
