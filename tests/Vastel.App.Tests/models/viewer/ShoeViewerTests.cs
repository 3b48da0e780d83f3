/*
 * Checks ShoeViewer's lighting, price caption, view presets, warning time and view buttons without
 * a render loop. The constructor wires a viewer by hand with a key light, a reflection probe, two
 * sliders and a ModelRotator whose pitch, yaw and model objects are nested in that order. Tests
 * then call the viewer's methods directly and read the resulting transforms, lights and sliders.
 * Shoes.Active and startShowMessageTime are static, so the tests that need them set them first,
 * and Shoes is reset before and after each test.
 */
using System.Globalization;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel.App.Tests.models.viewer;

/// <summary>
/// The current world and the Shoes state are process-wide, so this class must not run in parallel
/// with others that use them; the shared collection ensures that.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class ShoeViewerTests : IDisposable
{
    private readonly World world = new();
    private readonly ShoeViewer viewer;
    private readonly Light light;
    private readonly ReflectionProbe probe;

    public ShoeViewerTests()
    {
        World.Current = world;
        // Clears the static Shoes state before the viewer is created, so a pair left active by
        // another class cannot reach it.
        Shoes.ResetForTests();
        viewer = new GameObject("Viewer", world: world).AddComponent<ShoeViewer>();
        light = new GameObject("KeyLight", world: world).AddComponent<Light>();
        probe = new GameObject("Probe", world: world).AddComponent<ReflectionProbe>();
        viewer._lightSourceDirectional = light;
        viewer.probe = probe;
        viewer.lightPositionSlider = NewSlider("Position");
        viewer.lightIntensitySlider = NewSlider("Intensity");

        var rotatorObject = new GameObject("Rotator", world: world);
        var rotator = rotatorObject.AddComponent<ModelRotator>();
        var pitch = new GameObject("RotatorX", rotatorObject.Transform);
        var yaw = new GameObject("RotatorY", pitch.Transform);
        rotator._rotatorX = pitch.Transform;
        rotator._rotatorY = yaw.Transform;
        // The view presets move this holder, and tests parent their shoes to it, so positions read
        // from a shoe are relative to it.
        rotator.modelObject = new GameObject("Model", yaw.Transform).Transform;
        viewer.modelRotator = rotator;
    }

    public void Dispose() => Shoes.ResetForTests();

    [Fact]
    public void At_start_the_key_light_points_at_yaw_minus_30_with_intensity_0_44()
    {
        viewer.SetLight();

        // The intensity slider is scaled by 0.8 to get the light's intensity: 0.55 * 0.8 = 0.44.
        Assert.Equal(0.25f, viewer.lightPositionSlider!.Value);
        Assert.Equal(0.55f, viewer.lightIntensitySlider!.Value);
        var e = light.Transform.LocalEulerAngles;
        Assert.Equal(30f, e.x, 3);
        Assert.Equal(330f, e.y, 3);
        Assert.Equal(0.44f, light.Intensity, 5);
    }

    /// <summary>
    /// The slider has to agree with the light through the same factor of 0.8: 0.1875 * 0.8 = 0.15
    /// and 0.375 * 0.8 = 0.3. In the first row just one of the four texels is set, and that is
    /// enough.
    /// </summary>
    [Theory]
    // Any non-zero texel of the metallic map makes it metallic: reflections on, a soft key light.
    [InlineData(new byte[] { 0, 0, 0, 1 }, 0.75f, 0.15f, 0.1875f)]
    // An all-zero map is not metallic: no reflection, a stronger key light.
    [InlineData(new byte[] { 0, 0, 0, 0 }, 0f, 0.3f, 0.375f)]
    public void The_light_settings_follow_the_metallic_map(byte[] texels, float probeIntensity, float lightIntensity, float sliderValue)
    {
        var shoe = Shoe(texels);

        ShoeViewer.SetLightSettings(shoe, probe, light, viewer.lightIntensitySlider);

        Assert.Equal(probeIntensity, probe.Intensity, 5);
        Assert.Equal(lightIntensity, light.Intensity, 5);
        Assert.Equal(sliderValue, viewer.lightIntensitySlider!.Value, 5);
    }

    [Fact]
    public void The_light_settings_without_a_slider_still_light_the_model()
    {
        // The try-on calls it with no slider.
        ShoeViewer.SetLightSettings(Shoe([9, 0, 0, 0]), probe, light, null);

        // The same values as in the metallic case with a slider, so a null slider skips nothing
        // but the slider itself.
        Assert.Equal(0.75f, probe.Intensity, 5);
        Assert.Equal(0.15f, light.Intensity, 5);
    }

    [Fact]
    public void A_model_with_prices_120_90_90_shows_the_first_90_with_its_currency()
    {
        // The spaces around the currency are deliberate input: the caption below must come out
        // with them trimmed.
        var first90 = new Sku { price = 90, currency = " EUR " };
        var second90 = new Sku { price = 90, currency = "USD" };
        var model = new ShoeCommon
        {
            Product =
            [
                new Product { Sku = [new Sku { price = 120, currency = "GBP" }] },
                new Product { Sku = [first90] },
                new Product { Sku = [second90] },
            ],
        };

        // Two sizes tie at 90, and the first in product order must win. The check is for the same
        // instance, so an equal price from the other product would not pass.
        var lowest = ShoeViewer.LowestPrice(model);

        Assert.Same(first90, lowest);
        Assert.Equal("from 90 EUR", ShoeViewer.PriceCaption(lowest!, "from", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_model_without_sizes_has_no_lowest_price_and_the_price_keeps_its_decimals()
    {
        // Covers a product with an empty size list and one whose Sku is never assigned; neither
        // may throw, and the result is null.
        Assert.Null(ShoeViewer.LowestPrice(new ShoeCommon { Product = [new Product { Sku = [] }, new Product()] }));
        // The culture decides the decimal sign, so 70.99 becomes 70,99 in German, while the whole
        // price 90 above shows no decimals.
        Assert.Equal("ab 70,99 EUR", ShoeViewer.PriceCaption(new Sku { price = 70.99, currency = "EUR" }, "ab", CultureInfo.GetCultureInfo("de-DE")));
    }

    [Fact]
    public void The_single_view_hides_the_right_shoe_and_the_other_views_show_it_again()
    {
        var left = Shoe([0, 0, 0, 0]);
        var right = Shoe([0, 0, 0, 0]);
        // The view methods take no shoe as an argument, so the pair is published through
        // Shoes.Active before any of them is called.
        Shoes.Active = new Shoes { modelLeft = left, modelRight = right };
        left.Transform.SetParent(viewer.modelRotator!.modelObject, false);
        right.Transform.SetParent(viewer.modelRotator.modelObject, false);

        viewer.SetSingleView();
        Assert.False(right.ActiveSelf);
        Assert.True(left.ActiveSelf);
        // The single view moves the holder as well as the shoe, which is why later views have to
        // put it back.
        Assert.Equal(new Vector3(0f, -40f, 0f), viewer.modelRotator.modelObject!.LocalPosition);

        viewer.SetBothUpView();
        Assert.True(right.ActiveSelf);
        Assert.Equal(new Vector3(-80f, 0f, 0f), left.Transform.LocalPosition);
        Assert.Equal(new Vector3(80f, 0f, 0f), right.Transform.LocalPosition);
        // A pitch of -30 degrees, read back in 0..360.
        Assert.Equal(330f, viewer.modelRotator._rotatorX!.LocalEulerAngles.x, 3);

        // Returns to the single view so that the right shoe is hidden and the holder displaced
        // again; otherwise the checks on the rotated view could not show that it restores both.
        viewer.SetSingleView();
        viewer.SetOneRotatedView();
        Assert.True(right.ActiveSelf);
        // The mesh's bounds run from -10 to 10 in x and 0 to 20 in y: lowest x minus lowest y is -10.
        Assert.Equal(new Vector3(80f, 0f, -10f), right.Transform.LocalPosition);
        Assert.Equal(new Vector3(-30f, 0f, 0f), left.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, viewer.modelRotator.modelObject.LocalPosition);
    }

    [Fact]
    public void The_single_view_centres_the_left_shoe_on_its_rendered_height()
    {
        var left = Shoe([0, 0, 0, 0]);
        // modelRight stays null here, so the single view must also work when there is no right
        // shoe to hide.
        Shoes.Active = new Shoes { modelLeft = left };
        left.Transform.SetParent(viewer.modelRotator!.modelObject, false);

        viewer.SetSingleView();

        // Under the holder's (90, 0, 90) turn the shoe's own -90 about x leaves its mesh y pointing up, so its
        // world height is its mesh's 0..20 and the middle is 10.
        Assert.Equal(-10f, left.Transform.LocalPosition.y, 3);
    }

    [Fact]
    public void The_warning_shows_from_its_time_for_ten_seconds_and_not_when_none_is_pending()
    {
        // WarningVisible takes the time as an argument, so a fixed moment replaces the clock and
        // the edges can be tested exactly.
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
        // MinValue stands for no warning pending.
        ShoeViewer.startShowMessageTime = DateTime.MinValue;
        Assert.False(ShoeViewer.WarningVisible(now));

        // With the start at now + 2 s the warning is visible from 2 s inclusive to 12 s exclusive:
        // 11.99 still shows it and 12 no longer does.
        ShoeViewer.startShowMessageTime = now.AddSeconds(2);
        Assert.False(ShoeViewer.WarningVisible(now.AddSeconds(1.9)));
        Assert.True(ShoeViewer.WarningVisible(now.AddSeconds(2)));
        Assert.True(ShoeViewer.WarningVisible(now.AddSeconds(11.99)));
        Assert.False(ShoeViewer.WarningVisible(now.AddSeconds(12)));
        // The field is static and outlives this test's viewer, so it is put back to no warning
        // pending.
        ShoeViewer.startShowMessageTime = DateTime.MinValue;
    }

    [Fact]
    public void Choosing_a_view_button_marks_it_and_unmarks_the_previous_one()
    {
        var a = Button("A");
        var b = Button("B");
        // SetActiveSnapshot finds the button to unmark through activeSnapshot, so that field and
        // the marking of a are both set up by hand first.
        viewer.activeSnapshot = a;
        a.SetActive();

        viewer.SetActiveSnapshot(b);

        Assert.Same(b, viewer.activeSnapshot);
        // Exactly one of a button's two outlines is on at a time, so both are checked on each
        // button.
        Assert.True(b.activeOutline!.ActiveSelf);
        Assert.False(b.commonOutline!.ActiveSelf);
        Assert.False(a.activeOutline!.ActiveSelf);
        Assert.True(a.commonOutline!.ActiveSelf);
    }

    private SnapshotButton Button(string name)
    {
        var button = new GameObject(name, world: world).AddComponent<SnapshotButton>();
        button.commonOutline = new GameObject(name + "Common", button.Transform);
        button.activeOutline = new GameObject(name + "Active", button.Transform);
        return button;
    }

    private Slider NewSlider(string name)
    {
        var slider = new GameObject(name, world: world).AddComponent<Slider>();
        // The asserted slider values are fractions, so the range has to end at 1.
        slider.MaxValue = 1f;
        return slider;
    }

    /// <summary>A shoe object with a 20 x 20 x 20 box mesh (x -10..10, y 0..20) and a 2 x 2 metallic map.</summary>
    private GameObject Shoe(byte[] metallic)
    {
        var go = new GameObject("Shoe", world: world);
        // Four vertices are enough, since the views depend on the mesh's extents: they reach -10
        // and 10 in x and z, and 0 and 20 in y.
        var mesh = new Mesh
        {
            Vertices = [new(-10, 0, -10), new(10, 0, -10), new(10, 20, -10), new(-10, 20, 10)],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var material = new Material(Shader.Find("Standard"));
        // R8 holds one byte per texel, so the metallic argument must have exactly four bytes.
        var map = new Texture2D(2, 2, TextureFormat.R8);
        map.LoadRawTextureData(metallic);
        material.SetTexture("_MetallicMap", map);
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }
}
