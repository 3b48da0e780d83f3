using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

public sealed class FontLocatorTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("vastel-fonts");

    [Fact]
    public void The_first_wanted_name_wins_in_any_folder_and_nested_folders_are_searched()
    {
        var system = root.CreateSubdirectory("system/truetype/noto");
        var user = root.CreateSubdirectory("user");
        File.WriteAllText(Path.Combine(system.FullName, "NotoSans-Regular.ttf"), "x");
        File.WriteAllText(Path.Combine(user.FullName, "DejaVuSans.ttf"), "x");
        string[] names = ["DejaVuSans.ttf", "NotoSans-Regular.ttf"];

        // DejaVu is wanted first, so it wins although its folder comes second.
        Assert.Equal(Path.Combine(user.FullName, "DejaVuSans.ttf"), FontLocator.FindInFolders([Path.Combine(root.FullName, "system"), user.FullName], names));
        Assert.Equal(Path.Combine(system.FullName, "NotoSans-Regular.ttf"), FontLocator.FindInFolders([Path.Combine(root.FullName, "system")], names));
        Assert.Null(FontLocator.FindInFolders([Path.Combine(root.FullName, "missing"), user.FullName], ["Other.ttf"]));
    }

    public void Dispose() => root.Delete(recursive: true);
}
