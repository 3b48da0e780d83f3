using Vastel.Engine;

namespace Vastel.Vision;

/// <summary>Display helpers of the camera scenes.</summary>
public static class CameraDisplay
{
    /// <summary>Letterboxes <paramref name="camera"/> to the camera image's aspect ratio.</summary>
    public static void SetSceneCameraRect(Camera camera, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.Rect = LetterboxRect(Screen.Width, Screen.Height, targetWidth, targetHeight);
    }

    /// <summary>The normalised viewport that fits a target of the given size into a screen of the given size.</summary>
    public static Rect LetterboxRect(int screenWidth, int screenHeight, int targetWidth, int targetHeight)
    {
        var a = ((float)screenWidth / screenHeight) / ((float)targetWidth / targetHeight);
        return a < 1f ? new Rect(0f, (1f - a) / 2f, 1f, a) : new Rect((1f - 1f / a) / 2f, 0f, 1f / a, 1f);
    }

    /// <summary>Reads a render target back into a new RGBA texture of its size; the caller owns the texture.</summary>
    public static Texture2D toTexture2D(RenderTexture rTex)
    {
        ArgumentNullException.ThrowIfNull(rTex);
        var texture = new Texture2D(rTex.Width, rTex.Height, TextureFormat.RGBA32);
        texture.LoadRawTextureData(rTex.ReadPixels());
        texture.Apply();
        return texture;
    }
}
