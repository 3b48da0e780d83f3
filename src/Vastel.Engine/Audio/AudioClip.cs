using Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// A short sound loaded whole into memory. Playing needs the audio device; without one (a server, a CI box) the
/// clip stays silent and says so once in the log, so a missing sound card never stops the app.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private static bool deviceTried;
    private static bool deviceReady;
    private Sound sound;
    private bool loaded;

    private AudioClip(string name) => Name = name;

    public string Name { get; }

    /// <summary>Loads a WAV/OGG/MP3 file; a missing file names the asset.</summary>
    public static AudioClip Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new AssetNotFoundException(path, Path.GetDirectoryName(path) ?? ".");
        }

        var clip = new AudioClip(Path.GetFileName(path));
        if (EnsureDevice())
        {
            clip.sound = Raylib.LoadSound(path);
            clip.loaded = Raylib.IsSoundValid(clip.sound);
            if (!clip.loaded)
            {
                Log.Warning($"Sound {clip.Name} could not be decoded");
            }
        }

        return clip;
    }

    public bool CanPlay => loaded;

    public void Play(float volume = 1f)
    {
        if (!loaded)
        {
            return;
        }

        Raylib.SetSoundVolume(sound, Mathf.Clamp01(volume));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (loaded)
        {
            Raylib.UnloadSound(sound);
            loaded = false;
        }
    }

    private static bool EnsureDevice()
    {
        if (!deviceTried)
        {
            deviceTried = true;
            Raylib.InitAudioDevice();
            deviceReady = Raylib.IsAudioDeviceReady();
            if (!deviceReady)
            {
                Log.Warning("No audio device: sounds are silent");
            }
        }

        return deviceReady;
    }
}
