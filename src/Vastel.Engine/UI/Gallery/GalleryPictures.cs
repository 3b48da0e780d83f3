namespace Vastel.Engine.UI;

/// <summary>Pictures drawn in code for the gallery (no image files): a soft backdrop with a shoe-like shape.</summary>
public static class GalleryPictures
{
    /// <summary>A picture <paramref name="width"/> × <paramref name="height"/> tinted by <paramref name="hue"/>; its top is lighter than its bottom.</summary>
    public static Texture2D Make(int width, int height, Color hue)
    {
        var tex = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var row = 0; row < height; row++)
        {
            // Rows are stored bottom first: row 0 is the picture's bottom edge.
            var fromTop = 1f - (float)row / (height - 1);
            for (var x = 0; x < width; x++)
            {
                var u = (float)x / (width - 1);
                var v = fromTop;
                var back = Color.Lerp(Color.White, Color.Lerp(Color.White, hue, 0.35f), v);
                var shoe = InShoe(u, v);
                pixels[row * width + x] = shoe ? Color.Lerp(hue, Color.Black, 0.15f + 0.2f * v) : back;
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    private static bool InShoe(float u, float v)
    {
        // A sole, a toe cap and a heel collar: enough to read as a shoe from across the room.
        var sole = v > 0.66f && v < 0.74f && u > 0.14f && u < 0.88f;
        var body = v > 0.45f && v <= 0.66f && u > 0.16f + (0.66f - v) * 0.2f && u < 0.86f - (0.66f - v) * 1.2f;
        var collar = v > 0.32f && v <= 0.45f && u > 0.18f && u < 0.42f;
        return sole || body || collar;
    }
}
