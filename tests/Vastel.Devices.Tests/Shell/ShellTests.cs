using Vastel.Devices.Shell;

namespace Vastel.Devices.Tests.Shell;

public sealed class ShellTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-shell-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_web_address_reaches_the_opener_as_one_argument_without_a_shell()
    {
        // The opener stands in for xdg-open: it writes each argument it got on a line of its own.
        var seen = Path.Combine(folder, "args.txt");
        var opener = Path.Combine(folder, "opener.sh");
        File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{seen}'; done\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var marker = Path.Combine(folder, "PWNED");
        var url = $"https://shop.example/item?id=1;touch {marker}&x=$(touch {marker})";

        Assert.True(new DesktopBrowser(opener).OpenUrl(url));

        WaitFor(() => File.Exists(seen) && File.ReadAllText(seen).EndsWith('\n'));
        Assert.Equal([url], File.ReadAllLines(seen));
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("file:///etc/passwd")] // a local file would be opened by whatever handles it
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")] // looks like an option to the opener
    [InlineData("/relative/path")]
    [InlineData("https://shop.example/\nsecond-line")] // control characters split what tools read
    [InlineData("")]
    public void Anything_but_a_web_address_is_refused_before_any_process_starts(string url)
    {
        var opener = Path.Combine(folder, "never-there");
        Assert.False(new DesktopBrowser(opener).OpenUrl(url));
    }

    [Fact]
    public void A_missing_opener_is_a_false_answer_not_a_crash() =>
        Assert.False(new DesktopBrowser(Path.Combine(folder, "no-such-opener")).OpenUrl("https://shop.example/"));

    [Fact]
    public void Sharing_keeps_picture_and_text_side_by_side_and_puts_the_link_on_the_clipboard()
    {
        var clipboard = new DesktopClipboard();
        var sheet = new FolderShareSheet(Path.Combine(folder, FolderShareSheet.FolderName), clipboard);
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];

        var first = sheet.Share(png, "My try-on", "https://vastel.app/Demo/?scene=0&store=MAIN&id=7");
        var second = sheet.Share(png, "Again", null);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal(png, File.ReadAllBytes(first));
        Assert.Equal(["My try-on", "https://vastel.app/Demo/?scene=0&store=MAIN&id=7"], File.ReadAllLines(Path.ChangeExtension(first, ".txt")));
        Assert.Equal("Again", File.ReadAllText(Path.ChangeExtension(second, ".txt")));
        Assert.Equal("https://vastel.app/Demo/?scene=0&store=MAIN&id=7", clipboard.GetText());
    }

    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
    }
}
