/*
 * Checks text lookup and culture choice against real JSON files in a temporary folder. Each test
 * passes its files to Load, which writes them and hands back a manager that has read the folder.
 * xUnit builds a new instance per test, so tests do not see one another's files, and Dispose
 * removes the folder afterwards.
 */
using Vastel.Engine;

namespace Vastel.Engine.Tests.Localization;

public sealed class LocalizationManagerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-lang").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The files must be on disk before LoadFolder runs. An exception from loading passes straight
    /// through to the calling test.
    /// </summary>
    private LocalizationManager Load(params (string File, string Json)[] files)
    {
        foreach (var (file, json) in files)
        {
            File.WriteAllText(Path.Combine(folder, file), json);
        }

        var m = new LocalizationManager();
        m.LoadFolder(folder);
        return m;
    }

    [Fact]
    public void Texts_come_from_the_current_culture_then_english_then_the_key_itself()
    {
        var m = Load(("en.json", """{"Hello": "Hello", "OnlyEn": "English only"}"""), ("ru.json", """{"Hello": "Привет"}"""), ("en.menu.json", """{"Tab": "Catalogue"}"""));
        // The log is process-wide and other test classes write to it from their own threads at the same time.
        var missing = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Listen(LogLevel level, string line) => missing.Enqueue(line);
        Log.Written += Listen;
        try
        {
            Assert.Equal("ru", m.SetCulture("ru"));
            Assert.Equal("Привет", m.GetText("Hello"));
            Assert.Equal("English only", m.GetText("OnlyEn"));
            // Screen files merge into their culture's table.
            Assert.Equal("Catalogue", m.GetText("Tab"));
            Assert.Equal("NoSuchKey", m.GetText("NoSuchKey"));
            Assert.Equal("NoSuchKey", m.GetText("NoSuchKey"));
            // The key was looked up twice, yet just one logged line may name it: a missing text is
            // reported once, not per lookup.
            Assert.Single(missing.ToArray(), l => l.Contains("NoSuchKey", StringComparison.Ordinal));
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    [Fact]
    public void An_unknown_culture_falls_back_to_english()
    {
        var m = Load(("en.json", """{"A": "a"}"""), ("de.json", """{"A": "ä"}"""));
        // SetCulture returns the culture actually chosen, so a name without a table, or null,
        // gives "en".
        Assert.Equal("en", m.SetCulture("xx"));
        Assert.Equal("en", m.SetCulture(null));
        Assert.Equal("de", m.SetCulture("de"));
    }

    [Fact]
    public void A_file_that_is_not_a_table_of_texts_is_named_in_the_error()
    {
        var e = Assert.Throws<InvalidDataException>(() => Load(("en.json", """{"A": ["not", "text"]}""")));
        Assert.Contains("en.json", e.Message, StringComparison.Ordinal);
    }
}
