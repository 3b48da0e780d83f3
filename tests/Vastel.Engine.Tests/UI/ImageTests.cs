using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

[Collection("Frame clock")]
public class ImageTests
{
    private static Sprite Picture(int w, int h, float pivotX = 0.5f, float pivotY = 0.5f) => new(new Texture2D(w, h), pivot: new Vector2(pivotX, pivotY));

    [Theory]
    // sprite w, h, pivot, rect w, h -> drawn rect (x, y, w, h) inside a rect at (10, 20)
    [InlineData(400, 200, 0.5f, 0.5f, 300f, 300f, 10f, 95f, 300f, 150f)]   // wide picture in a square: bands above and below
    [InlineData(200, 400, 0.5f, 0.5f, 300f, 300f, 85f, 20f, 150f, 300f)]   // tall picture: bands left and right
    [InlineData(400, 200, 0.5f, 0f, 300f, 300f, 10f, 20f, 300f, 150f)]     // hung from the top centre, as card pictures are
    [InlineData(300, 300, 0.5f, 0.5f, 300f, 300f, 10f, 20f, 300f, 300f)]
    public void A_kept_aspect_fits_the_picture_inside_the_rect_at_its_pivot(int w, int h, float px, float py, float rw, float rh, float x, float y, float ew, float eh)
    {
        var r = Image.PictureRect(new Rect(10f, 20f, rw, rh), Picture(w, h, px, py), preserveAspect: true);
        Assert.Equal(new Rect(x, y, ew, eh), r);
    }

    [Theory]
    // sprite w, h, rect w, h -> source region taken (top row first)
    [InlineData(400, 200, 200f, 200f, 100f, 0f, 200f, 200f)]   // wide picture, square tile: the middle cut out
    [InlineData(200, 400, 400f, 200f, 0f, 150f, 200f, 100f)]   // tall picture, wide tile
    [InlineData(300, 150, 600f, 300f, 0f, 0f, 300f, 150f)]     // same aspect: the whole picture
    public void Cover_takes_the_middle_of_the_picture_that_fills_the_tile(int w, int h, float rw, float rh, float x, float y, float sw, float sh)
    {
        Assert.Equal(new Rect(x, y, sw, sh), Image.CoverSource(new Rect(0f, 0f, rw, rh), Picture(w, h)));
    }

    [Fact]
    public void States_tint_the_drawn_colour_and_a_clear_image_draws_nothing_but_still_takes_hits()
    {
        var world = new World();
        var go = new GameObject("Img", world: world);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Color = Color.Clear;
        var rec = new RecordingRenderer();
        UiDrawPass.Draw(go, rec);
        Assert.Empty(rec.Calls);
        Assert.True(image.RaycastTarget);

        image.Color = UiStyle.Accent;
        image.StateTint = new Color(0.5f, 0.5f, 0.5f);
        UiDrawPass.Draw(go, rec);
        Assert.Equal(UiStyle.Accent * new Color(0.5f, 0.5f, 0.5f), rec.Calls.Single().Color);
    }

    [Fact]
    public void A_negative_scale_mirrors_the_picture_in_place_and_it_still_takes_taps()
    {
        using var ui = new UiHarness();
        var image = UiFactory.Panel("Foot", ui.Root, Color.White);
        var rt = UiHarness.At(image.GetComponent<RectTransform>()!, 100f, 100f, 300f, 200f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(250f, 200f);
        image.Sprite = Picture(30, 20);
        image.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var press = image.GameObject.AddComponent<PressHandler>();
        var taps = 0;
        press.Click += _ => taps++;

        Assert.Equal(new Rect(100f, 100f, 300f, 200f), rt.CanvasRect());
        var rec = new RecordingRenderer();
        UiDrawPass.Draw(ui.Canvas.GameObject, rec);
        Assert.Equal(new Rect(0f, 0f, -30f, 20f), rec.TextureSources.Single());
        Assert.Equal(new Rect(100f, 100f, 300f, 200f), rec.Calls.Single(c => c.Kind == "texture").Rect);
        ui.Click(new Vector2(150f, 150f));
        Assert.Equal(1, taps);
    }
}
