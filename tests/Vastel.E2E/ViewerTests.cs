using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel.E2E;

/// <summary>The shoe viewer in the real window against the embedded service and its demo catalogue.</summary>
[Collection(WindowCollection.Name)]
public class ViewerTests
{
    private const string DemoLink = "https://vastel.app/Demo/?scene=0&store=MAIN&id=3";

    [Fact]
    public void A_launch_link_opens_the_viewer_on_the_lit_pair_with_three_different_view_pictures()
    {
        using var driver = OpenViewer();
        var viewer = driver.Main.Viewer!;

        var shoes = Shoes.Active!;
        Assert.Equal(3, shoes.common!.id);
        Assert.True(shoes.modelLeft!.ActiveInHierarchy);
        Assert.True(shoes.modelRight!.ActiveInHierarchy);
        Assert.Same(viewer.modelRotator!.modelObject, shoes.modelLeft.Transform.Parent);
        Assert.Equal(shoes.common.name!.Trim(), viewer.modelName!.Text);
        Assert.StartsWith(Localizator.Text("BuyFrom") + " ", driver.Label("Cart"), StringComparison.Ordinal);

        // The view on screen is the marked button's, at scale 1, and the chosen button's frame is the accent one.
        Assert.Equal(1f, viewer.modelRotator._rotatorY!.LocalScale.x);
        Assert.True(viewer.activeSnapshot!.activeOutline!.ActiveSelf);

        var pictures = new[] { viewer.snapshotBothUp!, viewer.snapshotOneRotated!, viewer.snapshotSingle! };
        Assert.All(pictures, p => Assert.Equal((128, 128), (p.Width, p.Height)));
        var pixels = pictures.Select(p => p.ReadPixels()).ToArray();
        Assert.All(pixels, p => Assert.True(ShareUnlike(p, Background) > 0.05, "a view picture is mostly background"));
        Assert.True(Difference(pixels[0], pixels[1]) > 0.05, "the first two view pictures are the same");
        Assert.True(Difference(pixels[1], pixels[2]) > 0.05, "the last two view pictures are the same");
        Assert.True(Difference(pixels[0], pixels[2]) > 0.05, "the first and last view pictures are the same");

        var shot = ReadScreenshot(driver, "viewer-540x960");
        // The band between the header and the controls shows the pair over the light grey, not an empty stage.
        Assert.True(ShareUnlike(Band(shot, 0.15f, 0.6f), Background) > 0.08, "no pair on screen");
        Assert.True(ShareLike(Band(shot, 0.15f, 0.6f), Background) > 0.3, "the background is not the viewer's grey");
    }

    [Fact]
    public void Dragging_turns_the_pair_and_stops_the_auto_rotation()
    {
        using var driver = OpenViewer();
        var rotator = driver.Main.Viewer!.modelRotator!;
        Assert.True(rotator.autoRotate);
        var before = rotator._rotatorY!.LocalEulerAngles.y;
        driver.RunFrames(30);
        Assert.NotEqual(before, rotator._rotatorY.LocalEulerAngles.y);

        // 200 layout units are 100 pixels in the 540-pixel window: -5 degrees, less the frame or two of
        // auto-rotation before the first movement.
        var start = rotator._rotatorY.LocalEulerAngles.y;
        driver.Drag(new Vector2(440f, 800f), new Vector2(640f, 800f));
        var turned = Mathf.DeltaAngle(start, rotator._rotatorY.LocalEulerAngles.y);
        Assert.False(rotator.autoRotate);
        Assert.InRange(turned, -5.1f, -3.2f);

        var after = rotator._rotatorY.LocalEulerAngles.y;
        driver.RunFrames(30);
        Assert.Equal(after, rotator._rotatorY.LocalEulerAngles.y);
    }

    [Fact]
    public void Next_and_previous_step_through_the_list_and_the_way_back_comes_from_the_cache()
    {
        using var driver = OpenViewer();
        var first = Shoes.Active!.common!;
        var (list, _, index) = URLParser.GetData();
        Assert.NotNull(list);

        // The neighbours were loaded ahead when the first model opened, so the step needs no download.
        Assert.NotNull(ShoeLoader.GetFromCache(new Shoes { common = list![(index + 1) % list.Length] }));
        driver.Click("Next");
        driver.RunUntil(() => Shoes.Active?.common?.id != first.id && Shoes.Active?.modelLeft is not null, 1200, "the next model is shown");
        Assert.Same(list[(index + 1) % list.Length], Shoes.Active!.common);
        Assert.False(driver.Main.Viewer!.IsLocked());
        Assert.Same(driver.Main.Viewer.modelRotator!.modelObject, Shoes.Active.modelLeft!.Transform.Parent);

        // The first model is in the memory cache now, so stepping back needs no download.
        Assert.NotNull(ShoeLoader.GetFromCache(new Shoes { common = first }));
        driver.Click("Prev");
        driver.RunUntil(() => Shoes.Active?.common?.id == first.id, 120, "the previous model is shown again");
        Assert.True(Shoes.Active!.modelLeft!.ActiveInHierarchy);
        Assert.False(driver.Find("Warning")?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void Description_photos_and_sellers_open_and_close_and_hold_the_pair_still_meanwhile()
    {
        using var driver = OpenViewer();
        var viewer = driver.Main.Viewer!;
        var rotator = viewer.modelRotator!;

        driver.Click("Description");
        driver.RunUntil(() => viewer.descriptionDialog!.GameObject.ActiveSelf, 600, "the description opens");
        Assert.False(viewer.IsLocked());
        Assert.True(rotator.isLocked);
        // The sheet's title is the language table's text, not its key.
        Assert.Equal(Localizator.Text("DescriptionTitle"), driver.Label("DescriptionTitle"));
        var text = viewer.descriptionDialog!.text!;
        Assert.False(string.IsNullOrWhiteSpace(text.Text));
        Assert.DoesNotContain("<p>", text.Text, StringComparison.Ordinal);
        driver.RunFrames(2);
        Assert.Equal(text.PreferredHeight, text.GetComponent<RectTransform>()!.Size.y, 1);
        driver.Screenshot("viewer-description");
        driver.Press(Key.Escape);
        Assert.False(viewer.descriptionDialog.GameObject.ActiveSelf);
        Assert.False(rotator.isLocked);

        driver.Click("Photos");
        var photos = viewer.photosDialog!;
        driver.RunUntil(() => photos.GameObject.ActiveSelf && photos._carouselView!.Count > 0 && photos._carouselView.GetPhotoData(0).image is not null, 600, "the first photo arrives");
        Assert.True(rotator.isLocked);
        var count = photos._carouselView!.Count;
        driver.RunUntil(() => count < 2 || photos._carouselView.GetPhotoData(1).image is not null, 600, "the next photo arrives ahead");
        driver.RunFrames(70);
        driver.Screenshot("viewer-photos");
        if (count > 1)
        {
            // A swipe to the left over more than a fifth of the width goes to the next photo.
            driver.Drag(new Vector2(800f, 900f), new Vector2(300f, 900f));
            driver.RunUntil(() => photos._carouselView.Position == 1f, 120, "the carousel rests on the second photo");
        }

        driver.Press(Key.Escape);
        Assert.False(photos.GameObject.ActiveSelf);
        Assert.False(rotator.isLocked);
        // Closing released the photos: the carousel holds none any more.
        Assert.Equal(0, photos._carouselView.Count);

        var offers = Shoes.Active!.common!.Product!.Count(p => p.Sku is { Count: > 0 });
        if (offers > 1)
        {
            driver.Click("Cart");
            var buy = viewer.buyDialog!;
            Assert.True(buy.GameObject.ActiveSelf);
            Assert.True(rotator.isLocked);
            Assert.Equal(offers, buy.sellers.Count);
            Assert.Equal(buy.sellers.Select(s => s.priceValue).Order(), buy.sellers.Select(s => s.priceValue));
            Assert.NotEmpty(buy.sizes);
            Assert.Equal(Localizator.Text("BuySellers"), driver.Label("BuySellers"));
            driver.Screenshot("viewer-sellers");

            // Choosing a size keeps only the sellers that have it.
            var size = buy.sizes[0];
            driver.Click(size.GameObject);
            Assert.True(size.IsOn);
            var chosen = size.Caption!.Text;
            Assert.All(buy.sellers, s => Assert.Equal(chosen, s.sku!.size));
            driver.Press(Key.Escape);
            Assert.False(buy.GameObject.ActiveSelf);
            Assert.False(rotator.isLocked);
        }
    }

    [Fact]
    public void A_card_opens_the_viewer_on_its_model_and_its_description_button_opens_the_same_dialog_over_the_menu()
    {
        Shader.ResetCompiled();
        using var driver = AppDriver.Start();
        driver.WaitForBackend();
        var menu = (MainMenu)driver.Main.Menu!;
        driver.RunUntil(() => menu.shoeCommon is { Length: > 0 }, 3000, "the catalogue loads");
        driver.Click(menu.collections[0].titleText!.GameObject);
        var card = menu.catalogDlg!.itemCards[0];

        driver.Click(card.Transform.Find("Buttons/Description")!.GameObject);
        var description = driver.Main.Viewer!.descriptionDialog!;
        driver.RunUntil(() => description.GameObject.ActiveInHierarchy, 600, "the card's description opens");
        Assert.IsType<MainMenu>(driver.Main.GetActiveScene());
        Assert.False(menu.IsLocked());
        Assert.False(string.IsNullOrWhiteSpace(description.text!.Text));
        driver.Screenshot("menu-card-description");
        driver.Press(Key.Escape);
        Assert.False(description.GameObject.ActiveSelf);

        var model = card.Model;
        driver.Click(card.Transform.Find("Buttons/Show3D")!.GameObject);
        driver.RunUntil(() => driver.Main.GetActiveScene() is ShoeViewer && driver.Main.Viewer.snapshotSingle is not null, 1200, "the viewer opens");
        Assert.Same(model, Shoes.Active!.common);
        Assert.True(Shoes.Active.modelLeft!.ActiveInHierarchy);

        // Escape is the back button: the menu again, the viewer closed and its pictures released.
        driver.Press(Key.Escape);
        driver.RunUntil(() => driver.Main.GetActiveScene() is MainMenu, 120, "back in the menu");
        Assert.False(driver.Main.Viewer.Root!.ActiveSelf);
        Assert.Null(driver.Main.Viewer.snapshotBothUp);
    }

    [Fact]
    public void A_tall_window_keeps_the_pair_and_the_controls_in_view()
    {
        using var driver = OpenViewer("--window", "540x1170");
        Assert.Equal((540, 1170), (Screen.Width, Screen.Height));
        var shot = ReadScreenshot(driver, "viewer-540x1170");
        Assert.True(ShareUnlike(Band(shot, 0.15f, 0.6f), Background) > 0.06, "no pair on screen");
        var cart = driver.Find("Cart")!.GetComponent<RectTransform>()!.CanvasRect();
        Assert.True(cart.y + cart.height <= Screen.LayoutHeight, "the buy button is cut off");
    }

    [Fact]
    public void A_model_that_cannot_be_read_returns_to_the_menu_with_the_connection_message()
    {
        var folder = Directory.CreateTempSubdirectory("vastel-e2e-broken").FullName;
        try
        {
            // A cached model file that does not decrypt: the load ends without shoe objects.
            Directory.CreateDirectory(Path.Combine(folder, "Shoes"));
            File.WriteAllBytes(Path.Combine(folder, "Shoes", "MAIN3_left.bobj"), new byte[64]);
            using var driver = AppDriver.StartIn(folder, DemoLink);
            driver.WaitForBackend();
            driver.RunUntil(() => driver.Main.GetActiveScene() is MainMenu, 1200, "the menu opens");
            Assert.Equal(Localizator.Text("ErrorInternet"), MainMenu.message);
            Assert.True(MainMenu.MessageVisible(Time.LocalNow));
            Assert.False(driver.Main.Viewer!.Root!.ActiveSelf);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static readonly byte[] Background = [235, 235, 235];

    private static AppDriver OpenViewer(params string[] extra)
    {
        // Each test opens a new window with a new GL context, in which the programs compiled for the last one
        // mean nothing; the engine does not forget them by itself yet.
        Shader.ResetCompiled();
        var driver = AppDriver.Start([DemoLink, .. extra]);
        driver.WaitForBackend();
        driver.RunUntil(() => driver.Main.GetActiveScene() is ShoeViewer && driver.Main.Viewer!.snapshotSingle is not null, 1200, "the viewer opens with its view pictures");
        driver.RunFrames(10);
        return driver;
    }

    /// <summary>The screenshot's RGBA pixels, rows bottom first, with its size.</summary>
    private static (byte[] Pixels, int Width, int Height) ReadScreenshot(AppDriver driver, string name)
    {
        var path = driver.Screenshot(name);
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32);
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)));
        var result = (texture.GetRawTextureData(), texture.Width, texture.Height);
        texture.Destroy();
        return result;
    }

    /// <summary>The RGBA rows between two fractions of the height, counted from the top.</summary>
    private static byte[] Band((byte[] Pixels, int Width, int Height) shot, float fromTop, float toTop)
    {
        var rowBytes = shot.Width * 4;
        var bottomRow = (int)(shot.Height * (1f - toTop));
        var topRow = (int)(shot.Height * (1f - fromTop));
        return shot.Pixels.AsSpan(bottomRow * rowBytes, (topRow - bottomRow) * rowBytes).ToArray();
    }

    private static double ShareUnlike(byte[] rgba, byte[] rgb) => 1.0 - ShareLike(rgba, rgb, 24);

    private static double ShareLike(byte[] rgba, byte[] rgb, int tolerance = 3)
    {
        var like = 0;
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            if (Math.Abs(rgba[i] - rgb[0]) <= tolerance && Math.Abs(rgba[i + 1] - rgb[1]) <= tolerance && Math.Abs(rgba[i + 2] - rgb[2]) <= tolerance)
            {
                like++;
            }
        }

        return like / (rgba.Length / 4.0);
    }

    /// <summary>The share of pixels that differ clearly between two pictures of the same size.</summary>
    private static double Difference(byte[] a, byte[] b)
    {
        var differ = 0;
        for (var i = 0; i + 3 < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30)
            {
                differ++;
            }
        }

        return differ / (a.Length / 4.0);
    }
}
