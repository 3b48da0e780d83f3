using Vastel.Engine;

namespace Vastel.E2E;

[Collection(WindowCollection.Name)]
public class StartUpTests
{
    [Fact]
    public void The_app_starts_in_a_portrait_window_and_opens_the_menu()
    {
        using var driver = AppDriver.Start();
        driver.RunUntil(() => driver.Main.GetActiveScene() is not null, 60, "a scene opens");

        Assert.IsType<MainMenu>(driver.Main.GetActiveScene());
        Assert.True(driver.Main.Menu!.Root!.ActiveInHierarchy);
        Assert.Same(driver.Main.GameObject, driver.FindWithTag(Main.MainTag));
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));

        var shot = driver.Screenshot("start-menu");
        var png = File.ReadAllBytes(shot);
        // PNG signature, then the IHDR's width and height, big-endian.
        Assert.Equal(0x89, png[0]);
        Assert.Equal(540, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        Assert.Equal(960, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
    }

    [Theory]
    // A measurement link opens the measurement directly, without any model.
    [InlineData("https://vastel.app/Demo/?scene=2&mesLeft=X", typeof(Measurement))]
    // A link that is not a link at all opens the menu.
    [InlineData("%%not a link%%", typeof(MainMenu))]
    // A model scene whose model cannot be found opens the menu instead of nothing.
    [InlineData("https://vastel.app/Demo/?scene=0", typeof(MainMenu))]
    public void The_launch_link_picks_the_first_scene(string link, Type expected)
    {
        using var driver = AppDriver.Start(link);
        driver.RunUntil(() => driver.Main.GetActiveScene() is not null, 60, "a scene opens");
        Assert.IsType(expected, driver.Main.GetActiveScene());
    }
}
