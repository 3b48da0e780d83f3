using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vastel.Engine.UI;

/// <summary>
/// Soft shadows from pre-blurred nine-patch textures, one per corner radius and blur in pixels: a card's shadow
/// is then one textured draw instead of a stack of translucent rounded rects, which the software rasteriser
/// pays for once per layer and pixel.
/// </summary>
internal sealed class ShadowPatches : IDisposable
{
    // Where the shadow's half-alpha edge sits outside the rect, and how soft it is, as shares of the blur.
    internal const float EdgeShare = 0.16f;
    internal const float SigmaShare = 0.2f;

    private readonly Dictionary<(int Radius, int Sigma10), Patch> patches = [];

    /// <summary>Draws the shadow of the pixel rect <paramref name="rect"/> (already moved down by its offset).</summary>
    public void Draw(Rectangle rect, float radiusPx, float blurPx, RColor tint)
    {
        var spread = blurPx * EdgeShare;
        var radius = (int)MathF.Round(MathF.Min(radiusPx, MathF.Min(rect.Width, rect.Height) / 2f) + spread);
        var sigma10 = Math.Max(1, (int)MathF.Round(blurPx * SigmaShare * 10f));
        if (!patches.TryGetValue((radius, sigma10), out var patch) || patch.Texture.NativeTexture.Id == 0)
        {
            patch?.Texture.Destroy();
            patch = Patch.Make(radius, sigma10 / 10f);
            patches[(radius, sigma10)] = patch;
        }

        var grow = spread + patch.Pad;
        var dest = new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + 2f * grow, rect.Height + 2f * grow);
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, patch.Size, patch.Size),
            Left = patch.Border,
            Top = patch.Border,
            Right = patch.Border,
            Bottom = patch.Border,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(patch.Texture.NativeTexture, info, dest, System.Numerics.Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        foreach (var patch in patches.Values)
        {
            patch.Texture.Destroy();
        }

        patches.Clear();
    }

    /// <summary>White with the blurred shape's coverage as alpha: a rounded square whose one middle row and column stretch.</summary>
    internal sealed record Patch(Texture2D Texture, int Size, int Border, int Pad)
    {
        public static Patch Make(int radius, float sigma)
        {
            var pad = (int)MathF.Ceiling(3f * sigma);
            var border = radius + pad;
            var size = 2 * border + 1;
            var pixels = new Color32[size * size];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var alpha = Coverage(Distance(x + 0.5f, y + 0.5f, size, pad, radius), sigma);
                    pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255f));
                }
            }

            var texture = new Texture2D(size, size) { Name = "shadow", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            texture.SetPixels32(pixels);
            texture.Apply();
            return new Patch(texture, size, border, pad);
        }

        /// <summary>Signed distance from a texel centre to the rounded square's outline, positive outside.</summary>
        internal static float Distance(float x, float y, int size, int pad, int radius)
        {
            var half = size / 2f - pad;
            var qx = MathF.Abs(x - size / 2f) - (half - radius);
            var qy = MathF.Abs(y - size / 2f) - (half - radius);
            var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        }

        /// <summary>How much of a Gaussian blur of width <paramref name="sigma"/> covers a point at that distance outside an edge.</summary>
        internal static float Coverage(float distance, float sigma) => 0.5f * Erfc(distance / (sigma * MathF.Sqrt(2f)));

        // Abramowitz and Stegun 7.1.26: within 1.5e-7, far below one step of an 8-bit alpha.
        private static float Erfc(float x)
        {
            var z = MathF.Abs(x);
            var t = 1f / (1f + 0.3275911f * z);
            var poly = t * (0.254829592f + t * (-0.284496736f + t * (1.421413741f + t * (-1.453152027f + t * 1.061405429f))));
            var erfc = poly * MathF.Exp(-z * z);
            return x >= 0f ? erfc : 2f - erfc;
        }
    }
}
