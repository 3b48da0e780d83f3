using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

[Collection("Frame clock")]
public class RectLayoutTests
{
    // Parent 1080 × 1920 unless a row says otherwise; results are (x, y, width, height) in the parent's units.
    public static TheoryData<string, float[], float[]> Placements => new()
    {
        // Point anchor at the centre with a centred pivot: the size is the whole size delta, around the centre.
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f], [440f, 910f, 200f, 100f] },
        // Top-left anchor and pivot: the position is the corner, y down.
        { "top-left", [0f, 0f, 0f, 0f, 0f, 0f, 48f, 150f, 300f, 96f], [48f, 150f, 300f, 96f] },
        // Bottom-right anchor, pivot at the rect's bottom-right: a negative position moves it in from the corner.
        { "bottom-right", [1f, 1f, 1f, 1f, 1f, 1f, -48f, -150f, 96f, 96f], [936f, 1674f, 96f, 96f] },
        // Stretched across with margins: a pivot mistake would shift the box by half the margin difference.
        { "stretch margins", [0f, 0f, 1f, 1f, 0.5f, 0.5f, 10f, 5f, -60f, -30f], [40f, 20f, 1020f, 1890f] },
        // Stretched horizontally only, hung from the bottom: the tab bar.
        { "bottom bar", [0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 150f], [0f, 1770f, 1080f, 150f] },
        // A pivot off the anchor: the anchored position places the pivot, not the corner.
        { "pivot offset", [0f, 0f, 0f, 0f, 0.25f, 0.75f, 100f, 100f, 40f, 40f], [90f, 70f, 40f, 40f] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_rect_is_placed_from_its_anchors_pivot_position_and_size(string name, float[] setup, float[] expected)
    {
        var r = RectTransform.Place(
            new Vector2(1080f, 1920f),
            new Vector2(setup[0], setup[1]),
            new Vector2(setup[2], setup[3]),
            new Vector2(setup[4], setup[5]),
            new Vector2(setup[6], setup[7]),
            new Vector2(setup[8], setup[9]));
        Assert.True(Close(new Rect(expected[0], expected[1], expected[2], expected[3]), r), $"{name}: {r}");
    }

    [Theory]
    // 540 × 960 is a 16:9 phone: the layout is 1920 high; 540 × 1170 is taller: 2340 high, same width.
    [InlineData(540, 960, 1920f)]
    [InlineData(540, 1170, 2340f)]
    public void Stretched_and_bottom_anchored_objects_follow_the_window_height(int width, int height, float layoutHeight)
    {
        using var ui = new UiHarness(width, height);
        var page = UiFactory.Create("Page", ui.Root);
        page.Stretch(0f, 150f, 0f, 150f);
        var bar = UiFactory.Create("Bar", ui.Root);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, 150f);
        var button = UiFactory.Create("Button", bar.Transform);
        button.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));

        Assert.Equal(layoutHeight, Screen.LayoutHeight, 3);
        Assert.True(Close(new Rect(0f, 150f, 1080f, layoutHeight - 300f), page.CanvasRect()), page.CanvasRect().ToString());
        Assert.True(Close(new Rect(0f, layoutHeight - 150f, 1080f, 150f), bar.CanvasRect()), bar.CanvasRect().ToString());
        Assert.True(Close(new Rect(492f, layoutHeight - 123f, 96f, 96f), button.CanvasRect()), button.CanvasRect().ToString());
    }

    [Fact]
    public void A_window_wider_than_a_phone_shows_the_layout_as_a_centred_column_and_input_maps_into_it()
    {
        using var ui = new UiHarness(1280, 720);
        // Height limits the scale: 720 / 1920; the 1080-unit column is 405 px wide, centred.
        Assert.Equal(0.375f, Screen.LayoutScale, 5);
        Assert.Equal((1280f - 405f) / 2f, Screen.LayoutOffsetX, 3);
        Assert.Equal(1920f, Screen.LayoutHeight, 3);
        var p = Screen.ScreenToLayout(new Vector2(640f, 360f));
        Assert.Equal(540f, p.x, 3);
        Assert.Equal(960f, p.y, 3);
        Assert.Equal(new Vector2(1280f - 437.5f, 720f), Screen.LayoutToScreen(new Vector2(1080f, 1920f)));

        var button = UiFactory.PrimaryButton("B", ui.Root, "Go");
        UiHarness.At(button.GetComponent<RectTransform>()!, 0f, 0f, 200f, 100f);
        Assert.Equal(new Rect(437.5f, 0f, 75f, 37.5f), button.GetComponent<RectTransform>()!.ScreenRect());
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Script.Click(new Vector2(437.5f + 10f, 10f));
        ui.Run();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scale_works_about_the_pivot_and_compounds_down_the_tree_and_back()
    {
        using var ui = new UiHarness();
        var zoom = UiFactory.Create("Zoom", ui.Root);
        UiHarness.At(zoom, 100f, 100f, 400f, 200f);
        zoom.Pivot = new Vector2(0.5f, 0.5f);
        zoom.AnchoredPosition = new Vector2(300f, 200f);
        zoom.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = UiFactory.Create("Child", zoom.Transform);
        UiHarness.At(child, 10f, 20f, 50f, 30f);

        // 400 × 200 about its centre (300, 200) doubles to 800 × 400 from (-100, 0).
        Assert.True(Close(new Rect(-100f, 0f, 800f, 400f), zoom.CanvasRect()), zoom.CanvasRect().ToString());
        Assert.True(Close(new Rect(-80f, 40f, 100f, 60f), child.CanvasRect()), child.CanvasRect().ToString());
        var local = child.CanvasToLocal(new Vector2(-80f + 50f, 40f + 30f));
        Assert.Equal(25f, local.x, 3);
        Assert.Equal(15f, local.y, 3);
    }

    [Fact]
    public void A_vertical_group_with_a_fitter_sizes_content_from_its_active_children()
    {
        using var ui = new UiHarness();
        var content = UiFactory.Create("Content", ui.Root);
        UiHarness.At(content, 0f, 0f, 1080f, 0f);
        var group = content.GameObject.AddComponent<LayoutGroup>();
        group.Spacing = 32f;
        group.PaddingTop = 10f;
        group.PaddingBottom = 20f;
        group.PaddingLeft = 48f;
        group.ControlChildSize = true;
        content.GameObject.AddComponent<ContentSizeFitter>();
        var one = UiFactory.Text("One", content.Transform, "a\nb"); // two lines of 40: 96
        one.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600f, 0f);
        var box = UiFactory.Create("Box", content.Transform);
        box.SizeDelta = new Vector2(100f, 200f);
        var hidden = UiFactory.Create("Hidden", content.Transform);
        hidden.SizeDelta = new Vector2(100f, 500f);
        hidden.GameObject.SetActive(false);

        UiLayout.Apply(ui.Canvas.GameObject);

        Assert.Equal(10f + 96f + 32f + 200f + 20f, content.Size.y, 3);
        Assert.True(Close(new Rect(48f, 10f, 600f, 96f), one.GetComponent<RectTransform>()!.CanvasRect()));
        Assert.True(Close(new Rect(48f, 138f, 100f, 200f), box.CanvasRect()));
    }

    [Fact]
    public void An_aspect_fitter_keeps_a_wide_picture_inside_a_tall_parent()
    {
        using var ui = new UiHarness();
        var parent = UiHarness.At(UiFactory.Create("Frame", ui.Root), 0f, 0f, 400f, 600f);
        var picture = UiFactory.Create("Picture", parent.Transform);
        var fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 2f;
        UiLayout.Apply(ui.Canvas.GameObject);
        Assert.True(Close(new Rect(0f, 200f, 400f, 200f), picture.CanvasRect()), picture.CanvasRect().ToString());
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_after_a_resize_and_after_a_move_to_another_parent()
    {
        using var ui = new UiHarness();
        var a = UiHarness.At(UiFactory.Create("A", ui.Root), 0f, 0f, 400f, 300f);
        var b = UiHarness.At(UiFactory.Create("B", ui.Root), 0f, 0f, 200f, 100f);
        var child = UiFactory.Create("Child", a.Transform);
        child.Stretch(10f, 10f, 10f, 10f);
        Assert.Equal(new Vector2(380f, 280f), child.Size);

        a.SizeDelta = new Vector2(500f, 300f);
        Assert.Equal(new Vector2(480f, 280f), child.Size);
        child.Transform.SetParent(b.Transform, false);
        Assert.Equal(new Vector2(180f, 80f), child.Size);
        Screen.Width = 1080;   // a new window size reaches stretched roots
        Screen.Height = 1920;
        var root = UiFactory.Create("Root", ui.Root);
        root.Stretch();
        Assert.Equal(new Vector2(1080f, 1920f), root.Size);
        Screen.Height = 2340;
        Assert.Equal(new Vector2(1080f, 2340f), root.Size);
    }

    private static bool Close(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.01f && MathF.Abs(a.y - b.y) < 0.01f && MathF.Abs(a.width - b.width) < 0.01f && MathF.Abs(a.height - b.height) < 0.01f;
}
