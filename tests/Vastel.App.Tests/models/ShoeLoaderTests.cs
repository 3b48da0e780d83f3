/*
 * Checks where ShoeLoader finds a model or preview (memory, device file or network) and what it
 * leaves behind when it finds none. Each test that loads something starts its own LoaderHarness,
 * puts encrypted fixtures in its Files and lets it play frames until the load ends. The source
 * used is then read from the request counts in Hits, the files in ShoesFolder and the objects in
 * the world. ShoeLoader.ResetForTests empties the memory cache midway through a test, which forces
 * the next load to look further. The harness is disposed at the end of each test, which restores
 * the static state that the loader works on.
 */
using Newtonsoft.Json.Linq;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel.App.Tests.models;

[Collection(AppStateCollection.Name)]
public sealed class ShoeLoaderTests
{
    private static readonly Color32 Red = new(220, 30, 30, 255);

    [Fact]
    public async Task A_failed_first_path_falls_through_to_the_second_and_the_model_is_then_served_from_device_and_memory()
    {
        await using var h = await LoaderHarness.StartAsync();
        var file = ModelFixtures.ShoeFile("MAIN", 7, Red);
        h.Files["good_left"] = file;
        // Both addresses of the first entry answer 404. The second has a left file and a blank
        // right path, which counts as no right file and causes no request or error.
        var model = LoaderHarness.Model("MAIN", 7, (h.Url("gone_left"), h.Url("gone_right"), null), (h.Url("good_left"), " ", null));
        var started = Time.Now;

        var first = h.LoadActive(model);
        var activatedAt = Time.Now;

        // Network: the second entry's file, under the model's own name; no right file, so the right shoe is mirrored.
        Assert.NotNull(first.modelLeft);
        Assert.Equal(-1f, first.modelRight!.Transform.LocalScale.x);
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(h.ShoesFolder, "MAIN7_left.bobj")));
        Assert.False(File.Exists(Path.Combine(h.ShoesFolder, "MAIN7_right.bobj")));
        // Sorted because the two failures may be reported in either order. Exactly two entries
        // also shows that the blank path was not reported.
        Assert.Equal(new[] { "404;HTTP/1.1 404 Not Found;" + h.Url("gone_left"), "404;HTTP/1.1 404 Not Found;" + h.Url("gone_right") },
            h.Analytics.Errors.Where(e => e.Identifier == "ModelLoadError").Select(e => e.Message).Order());
        var seconds = (float)JObject.Parse(h.Analytics.Events.Single(e => e.Name == "DownloadModelTime").Payload)["seconds"]!;
        // Times are in simulated seconds. The reported time may fall short of the whole span by up
        // to two and a half frames, about 0.042 s, since the span also takes in frames around the
        // download; the 1 ms above allows for rounding.
        Assert.InRange(seconds, (float)(activatedAt - started) - 2.5f / 60f, (float)(activatedAt - started) + 1e-3f);

        // Device: memory forgotten, server emptied; the file on the device is used, and the old objects go.
        ShoeLoader.ResetForTests();
        // From here a request would get 404, so a loaded model can only come from the device.
        h.Files.Clear();
        var oldLeft = first.modelLeft!;
        var second = h.LoadActive(model);
        Assert.NotNull(second.modelLeft);
        Assert.True(oldLeft.IsDestroyed);
        // Still the one request from the first load.
        Assert.Equal(1, h.Hits["good_left"]);

        // Memory: the device file gone too; the decrypted payload in memory still serves.
        File.Delete(Path.Combine(h.ShoesFolder, "MAIN7_left.bobj"));
        // Memory is not reset this time: the second load filled it again from the device file.
        var third = h.LoadActive(model);
        Assert.NotNull(third.modelLeft);
        // The cache holds the payload, not the objects, so each load builds new ones.
        Assert.NotSame(second.modelLeft, third.modelLeft);
        Assert.Equal(1, h.Hits["good_left"]);
    }

    [Fact]
    public async Task Id_zero_skips_the_device_cache_and_a_padded_store_is_trimmed_in_file_names_only()
    {
        await using var h = await LoaderHarness.StartAsync();
        h.Files["l"] = ModelFixtures.ShoeFile("MAIN", 0, Red);
        h.Files["r"] = ModelFixtures.ShoeFile("MAIN", 0, new Color32(30, 30, 220, 255));
        // The files were encrypted for "MAIN" and the model says "MAIN" with two trailing spaces,
        // so loading also shows that the padding does not spoil the key.
        var padded = LoaderHarness.Model("MAIN  ", 0, (h.Url("l"), h.Url("r"), null));

        var loaded = h.LoadActive(padded);
        Assert.NotNull(loaded.modelLeft);
        Assert.Equal(1f, loaded.modelRight!.Transform.LocalScale.x); // its own right file, not a mirror
        Assert.True(File.Exists(Path.Combine(h.ShoesFolder, "MAIN0_left.bobj")));
        Assert.True(File.Exists(Path.Combine(h.ShoesFolder, "MAIN0_right.bobj")));

        // The memory cache keys on the store as given.
        Assert.NotNull(ShoeLoader.GetFromCache(new Shoes { common = padded }));
        // Same id and the same name once trimmed, yet no match: the lookup does not trim.
        Assert.Null(ShoeLoader.GetFromCache(new Shoes { common = LoaderHarness.Model("MAIN", 0) }));

        // Served from memory next time; with memory forgotten it is fetched again although the files exist.
        h.LoadActive(padded);
        Assert.Equal(1, h.Hits["l"]);
        ShoeLoader.ResetForTests();
        h.LoadActive(padded);
        // The count rises from 1 to 2 although MAIN0_left.bobj was saved earlier, so for id 0 the
        // saved file is written but not read back.
        Assert.Equal(2, h.Hits["l"]);
    }

    [Fact]
    public async Task A_large_file_with_the_right_key_loads()
    {
        await using var h = await LoaderHarness.StartAsync();
        h.Files["l"] = ModelFixtures.LargeShoeFile("MAIN", 9);
        var loaded = h.LoadActive(LoaderHarness.Model("MAIN", 9, (h.Url("l"), null, null)));
        // The 200 x 200 size belongs to the noise picture in the large fixture, so seeing it here
        // means the enciphered first segment was decoded and the image read.
        var colour = loaded.modelLeft!.GetComponent<MeshRenderer>()!.Material!.MainTexture!;
        Assert.Equal((200, 200), (colour.Width, colour.Height));
    }

    [Fact]
    public async Task When_nothing_can_be_had_the_active_shoes_still_change_to_an_entry_without_objects()
    {
        await using var h = await LoaderHarness.StartAsync();
        // Taken after the harness has made its host object, so any difference later comes from the
        // loads.
        var before = h.World.AllObjects().Count();

        // Two ways to have nothing: here an address that answers 404, below a model with no paths
        // at all. Each must still raise one change, or LoadActive would time out.
        var none = h.LoadActive(LoaderHarness.Model("MAIN", 3, (h.Url("nothing"), null, null)));
        Assert.Null(none.modelLeft);
        Assert.Null(none.modelRight);
        Assert.Equal(1, h.ActiveChanges);

        var empty = h.LoadActive(LoaderHarness.Model("MAIN", 4));
        Assert.Null(empty.modelLeft);
        Assert.Equal(2, h.ActiveChanges);
        Assert.Equal(before, h.World.AllObjects().Count());
    }

    // Files that must behave like a missing model: one line in the log, no objects, no exception.
    [Theory]
    [InlineData("wrong key")]
    [InlineData("truncated")]
    [InlineData("shorter than the header")]
    public async Task A_damaged_or_wrongly_keyed_file_is_a_missing_model_and_stays_on_the_device(string damage)
    {
        await using var h = await LoaderHarness.StartAsync();
        var good = ModelFixtures.ShoeFile("MAIN", 9, Red);
        // The wrong-key case serves a file made for id 10 to model 9. It uses the large fixture
        // because its first segment is enciphered, so the key matters to the content.
        h.Files["l"] = damage switch
        {
            "wrong key" => ModelFixtures.LargeShoeFile("MAIN", 10),
            "truncated" => good[..(good.Length / 2)],
            _ => good[..20],
        };
        // The log is process-wide: other test classes write to it from their own threads at the same time.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Listen(LogLevel _, string line) => lines.Enqueue(line);
        Log.Written += Listen;
        try
        {
            var before = h.World.AllObjects().Count();
            var loaded = h.LoadActive(LoaderHarness.Model("MAIN", 9, (h.Url("l"), null, null)));
            Assert.Null(loaded.modelLeft);
            Assert.Equal(before, h.World.AllObjects().Count());
        }
        finally
        {
            // The event outlives the test, so the handler is removed even when an assertion fails.
            Log.Written -= Listen;
        }

        // Exactly one rejection is expected; the filter skips unrelated lines from tests running
        // at the same time.
        Assert.Single(lines, l => l.Contains("rejected", StringComparison.Ordinal));
        // Rejecting the content does not delete the download.
        Assert.True(File.Exists(Path.Combine(h.ShoesFolder, "MAIN9_left.bobj")));
    }

    [Fact]
    public async Task Preloading_neighbours_fills_the_cache_without_touching_the_active_shoes()
    {
        await using var h = await LoaderHarness.StartAsync();
        // ToArray runs the lambda at once, so the four files are on the server before any load
        // starts.
        var models = Enumerable.Range(1, 4).Select(i =>
        {
            h.Files[$"l{i}"] = ModelFixtures.ShoeFile("S", i, Red);
            return LoaderHarness.Model("S", i, (h.Url($"l{i}"), null, null));
        }).ToArray();
        URLParser.SetData(models, "S", 0);

        ShoeLoader.CacheModels(h.Host);
        h.RunUntil(() => ShoeLoader.shoesCache.Count == 2, "the two neighbours");
        Assert.Null(Shoes.Active);
        Assert.Equal(0, h.ActiveChanges);
        // With model 1 current, the neighbours are 2 and, wrapping round the end of the list, 4.
        // The ids are sorted because the downloads may finish in either order.
        Assert.Equal(new[] { 2, 4 }, ShoeLoader.shoesCache.Select(s => s.common!.id).Order());
        // Neither the current model nor its file is fetched by preloading.
        Assert.False(h.Hits.ContainsKey("l1"));
    }

    [Fact]
    public async Task Previews_come_from_the_current_list_and_a_retry_after_a_failure_fills_the_cache()
    {
        await using var h = await LoaderHarness.StartAsync();
        var png = ModelFixtures.Png(2, 2, Red);
        // Only a snapshot path is given, so any request for a shoe file would show up as another
        // key in Hits.
        var only = LoaderHarness.Model("S", 5, (null, null, h.Url("s5")));
        URLParser.SetData([only], "S", 0);

        // Not there yet: the routine still ends true and the callback runs, but the cache has no picture.
        var called = 0;
        h.Host.StartRoutine(ShoeLoader.CacheSnapshots(h.Host, () => called++));
        h.RunUntil(() => called == 1, "the first preview pass");
        // The failure is not remembered as an empty picture, which leaves the second pass free to
        // ask again.
        Assert.False(ShoeLoader.GetSnapFromCache(new Shoes { common = only }));

        h.Files["s5"] = png;
        called = 0;
        h.Host.StartRoutine(ShoeLoader.CacheSnapshots(h.Host, () => called++));
        h.RunUntil(() => called == 1, "the retry");
        var card = new Shoes { common = only };
        // A hit also copies the picture into the entry passed in, which is why a fresh card is
        // used.
        Assert.True(ShoeLoader.GetSnapFromCache(card));
        Assert.Equal(png, card.binarySnapshot);
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(h.ShoesFolder, "S5.png")));
        Assert.Equal(new[] { "s5" }, h.Hits.Keys);
        // One request answered 404 and one that succeeded.
        Assert.Equal(2, h.Hits["s5"]);
    }

    [Fact]
    public void A_store_name_that_could_leave_the_cache_folder_gives_no_file()
    {
        // Parent steps, a separator and a NUL character: none may become part of a file name. The
        // path methods answer null and the lookup answers false, without throwing.
        foreach (var store in new[] { "../etc", "a/b", "..", "x\0y" })
        {
            var entry = new Shoes { common = LoaderHarness.Model(store, 1) };
            Assert.Null(ShoeLoader.GetSavePathLeft(entry));
            Assert.Null(ShoeLoader.GetSavePathSnapshot(store, 1));
            Assert.False(ShoeLoader.TryGetShoesFromMemory(entry));
        }

        // Ordinary names still work: " MAIN " with id 12 is trimmed and gives MAIN12_right.bobj.
        Assert.EndsWith(Path.Combine("Shoes", "MAIN12_right.bobj"), ShoeLoader.GetSavePathRight(new Shoes { common = LoaderHarness.Model(" MAIN ", 12) }), StringComparison.Ordinal);
    }
}
