using Vastel.Engine.Tests.Rendering;
using Vastel.Engine.UI;
using RL = Raylib_cs;

namespace Vastel.Engine.Tests.UI;

/// <summary>The UI drawn by the window library into an off-screen target at 540 × 960, read back pixel by pixel.</summary>
[Collection("Frame clock")]
public class UiRenderingTests
{
    private static readonly Color32 Page = new(0xF4, 0xF5, 0xF7, 255);

    [GlFact]
    public void Controls_draw_in_their_colours_inside_their_masks_with_pictures_upright()
    {
        using var ui = new UiHarness();
        UiFactory.Panel("Page", ui.Root, UiStyle.PageBackground).GetComponent<RectTransform>()!.Stretch();
        UiHarness.At(UiFactory.PrimaryButton("Buy", ui.Root, "Купить").GetComponent<RectTransform>()!, 100f, 100f, 400f, 96f);
        UiHarness.At(UiFactory.Card("Card", ui.Root).GetComponent<RectTransform>()!, 100f, 400f, 400f, 300f);
        var mask = UiHarness.At(UiFactory.Panel("Mask", ui.Root, Color.White).GetComponent<RectTransform>()!, 600f, 100f, 200f, 200f);
        mask.GameObject.AddComponent<RectMask>();
        UiHarness.At(UiFactory.Panel("Red", mask.Transform, Color.Red).GetComponent<RectTransform>()!, 0f, 0f, 400f, 200f);
        var label = UiFactory.Text("Glyph", ui.Root, "Ж", 120f, Color.Black);
        UiHarness.At(label.GetComponent<RectTransform>()!, 600f, 400f, 300f, 200f);
        var picture = UiHarness.At(UiFactory.Panel("Picture", ui.Root, Color.White).GetComponent<RectTransform>()!, 100f, 800f, 200f, 200f).GameObject.GetComponent<Image>()!;
        var mirrored = UiHarness.At(UiFactory.Panel("Mirrored", ui.Root, Color.White).GetComponent<RectTransform>()!, 400f, 800f, 200f, 200f);
        mirrored.Pivot = new Vector2(0.5f, 0.5f);
        mirrored.AnchoredPosition = new Vector2(500f, 900f);
        mirrored.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        var pixels = GlContext.Instance.Run(() =>
        {
            // Textures go to the GPU on the thread that owns the context.
            using var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            // Bottom row first: blue below, red on top.
            texture.LoadRawTextureData(new byte[] { 0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 255, 255, 0, 0, 255 });
            texture.Apply();
            picture.Sprite = new Sprite(texture);
            // Left half green, right half black, in both rows; drawn mirrored the green is on the right.
            using var sided = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            sided.LoadRawTextureData(new byte[] { 0, 255, 0, 255, 0, 0, 0, 255, 0, 255, 0, 255, 0, 0, 0, 255 });
            sided.Apply();
            mirrored.GameObject.GetComponent<Image>()!.Sprite = new Sprite(sided);
            using var fonts = RaylibFontSet.Load();
            var metrics = UiFonts.Metrics;
            UiFonts.Metrics = fonts;
            try
            {
                return Render(ui.Canvas.GameObject, new RaylibUiRenderer(fonts));
            }
            finally
            {
                UiFonts.Metrics = metrics;
            }
        });

        Assert.Equal(new Color32(0x00, 0x69, 0x33, 255), pixels(60, 74));     // the pill's body, left of its caption
        Assert.Equal(Page, pixels(51, 51));                                   // outside the pill's rounded corner
        Assert.Equal(new Color32(255, 255, 255, 255), pixels(150, 275));       // the card
        var underCard = pixels(150, 352);                                     // just below it: the shadow darkens the page
        Assert.True(underCard.r < Page.r && underCard.r > 200, $"shadow {underCard.r}");
        Assert.Equal(new Color32(255, 0, 0, 255), pixels(350, 75));            // red inside its mask
        Assert.Equal(Page, pixels(450, 75));                                  // and clipped outside it
        Assert.Equal(new Color32(255, 0, 0, 255), pixels(100, 420));           // picture top is the red row
        Assert.Equal(new Color32(0, 0, 255, 255), pixels(100, 480));           // its bottom the blue one
        Assert.Equal(new Color32(0, 0, 0, 255), pixels(220, 450));             // mirrored: black on the left
        Assert.Equal(new Color32(0, 255, 0, 255), pixels(280, 450));           // and green on the right
        var ink = 0;
        for (var y = 200; y < 300; y++)
        {
            for (var x = 300; x < 450; x++)
            {
                ink += pixels(x, y).r < 80 ? 1 : 0;
            }
        }

        Assert.True(ink > 200, $"the Cyrillic glyph left {ink} dark pixels");
    }

    [GlFact]
    public void The_system_font_has_Cyrillic_and_a_wider_bold_face()
    {
        GlContext.Instance.Run(() =>
        {
            using var fonts = RaylibFontSet.Load();
            if (FontLocator.FindRegular() is null)
            {
                Assert.True(fonts.IsBuiltIn);
                return;
            }

            Assert.False(fonts.IsBuiltIn);
            var regular = fonts.FontFor(20, bold: false);
            Assert.NotEqual(RL.Raylib.GetGlyphIndex(regular, '?'), RL.Raylib.GetGlyphIndex(regular, 'Ж'));
            Assert.True(fonts.Advance('Ж', 40f, false) > fonts.Advance('i', 40f, false));
            Assert.True(fonts.Advance('a', 40f, true) > fonts.Advance('a', 40f, false));
            // Widths scale with the size, so layout does not change with the window.
            Assert.Equal(fonts.Advance('W', 80f, false), 2f * fonts.Advance('W', 40f, false), 3);
        });
    }

    private static Func<int, int, Color32> Render(GameObject root, RaylibUiRenderer renderer)
    {
        var target = RL.Raylib.LoadRenderTexture(540, 960);
        try
        {
            RL.Raylib.BeginTextureMode(target);
            RL.Raylib.ClearBackground(new RL.Color(0xF4, 0xF5, 0xF7, 255));
            renderer.BeginFrame(0.5f, 0f);
            UiDrawPass.Draw(root, renderer);
            RL.Raylib.EndTextureMode();
            var image = RL.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var pixels = new Color32[540 * 960];
                for (var y = 0; y < 960; y++)
                {
                    for (var x = 0; x < 540; x++)
                    {
                        // Render targets keep their rows bottom first.
                        var c = RL.Raylib.GetImageColor(image, x, 959 - y);
                        pixels[y * 540 + x] = new Color32(c.R, c.G, c.B, c.A);
                    }
                }

                return (x, y) => pixels[y * 540 + x];
            }
            finally
            {
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            RL.Raylib.UnloadRenderTexture(target);
        }
    }
}
