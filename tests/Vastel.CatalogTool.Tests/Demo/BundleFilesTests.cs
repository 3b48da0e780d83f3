/*
 * Checks the generated bundle as files on disk: repeatability, the paths its records name, photos
 * and snapshots. The tests read the store records through BundleReader, build file paths from them
 * and look those up in the main folder with bundle.PathOf; only the repeatability test opens the
 * twin folder. Pictures are decoded with StbImageSharp and judged by Corner, which supplies a
 * background colour, and ForegroundShare, which counts the pixels unlike it. The fixture is shared
 * with other test classes, so a test here must leave its folders unchanged.
 */
using StbImageSharp;

namespace Vastel.CatalogTool.Tests.Demo;

/// <summary>The bundle on disk: deterministic, complete, and with pictures that are pictures of something.</summary>
[Collection(BundleCollection.Name)]
public sealed class BundleFilesTests(BundleFixture bundle)
{
    [Fact]
    public void The_same_seed_gives_the_same_files_byte_for_byte()
    {
        // Names are compared before contents, so a file found in one folder only fails here and
        // the loop can open each path in both.
        var first = Listing(bundle.Folder);
        var second = Listing(bundle.Twin);
        Assert.Equal(first, second);
        foreach (var relative in first)
        {
            var a = File.ReadAllBytes(Path.Combine(bundle.Folder, relative));
            var b = File.ReadAllBytes(Path.Combine(bundle.Twin, relative));
            Assert.True(a.AsSpan().SequenceEqual(b), $"{relative} differs between two runs with the same seed");
        }
    }

    [Fact]
    public void Every_path_a_record_names_is_a_relative_forward_slash_path_to_a_file_of_the_bundle()
    {
        foreach (var store in BundleReader.Stores(bundle))
        {
            foreach (var model in store.models)
            {
                var paths = Assert.Single(model.shoePaths);
                // The right path joins the list only when it has text, since a model may have a
                // single file and an empty path would resolve to the bundle folder, which
                // File.Exists rejects.
                foreach (var path in new[] { paths.pathLeft, paths.pathSnapshot }.Concat(paths.pathRight.Length > 0 ? [paths.pathRight] : []))
                {
                    Assert.False(Path.IsPathRooted(path), path);
                    Assert.DoesNotContain('\\', path);
                    Assert.True(File.Exists(bundle.PathOf(path)), $"{store.id_store}/{model.id}: {path} is missing");
                }

                Assert.True(File.Exists(bundle.PathOf($"descriptions/{store.id_store}/{model.id}.html")));
            }
        }
    }

    [Fact]
    public void A_model_without_a_right_file_has_an_empty_right_path_and_no_stray_right_file()
    {
        var models = BundleReader.Models(bundle, "MAIN");
        var leftOnly = models.Where(m => m.shoePaths[0].pathRight == "").ToList();
        // At least two models of each kind must exist, which also keeps the loop below from
        // passing over an empty list.
        Assert.InRange(leftOnly.Count, 2, models.Count - 2);
        foreach (var model in leftOnly)
            Assert.False(File.Exists(bundle.PathOf($"files/MAIN/{model.id}/right.bobj")));
    }

    [Fact]
    public void Every_model_has_two_to_five_photos_numbered_from_zero_that_decode()
    {
        foreach (var store in BundleReader.Stores(bundle))
        {
            foreach (var model in store.models)
            {
                var folder = bundle.PathOf($"photos/{store.id_store}/{model.id}");
                // Ordinal order would put 10.jpg before 2.jpg; it matches numeric order here
                // because the count is held to five, so the names have one digit.
                var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
                Assert.InRange(names.Count, 2, 5);
                Assert.Equal(Enumerable.Range(0, names.Count).Select(n => $"{n}.jpg"), names);
                foreach (var name in names)
                {
                    var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, name!)), ColorComponents.RedGreenBlue);
                    Assert.True(ForegroundShare(image, Corner(image)) > 0.05, $"{folder}/{name} shows nothing but background");
                }
            }
        }
    }

    [Fact]
    public void Every_snapshot_shows_the_model_on_the_viewer_grey()
    {
        foreach (var store in BundleReader.Stores(bundle))
        {
            foreach (var model in store.models)
            {
                // Default keeps the channels stored in the file. Asking for RGB would convert the
                // picture and make the layout check below pass for any file.
                var image = ImageResult.FromMemory(File.ReadAllBytes(bundle.PathOf(model.shoePaths[0].pathSnapshot)), ColorComponents.Default);
                Assert.Equal(ColorComponents.RedGreenBlue, image.Comp);
                Assert.Equal((512, 512), (image.Width, image.Height));
                Assert.Equal((235, 235, 235), Corner(image));
                Assert.True(ForegroundShare(image, (235, 235, 235)) > 0.05, $"{store.id_store}/{model.id}: the snapshot is nearly empty");
            }
        }
    }

    private static List<string> Listing(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The first three bytes are the top-left pixel, so the image needs at least three channels; in
    /// a grey one they would belong to three different pixels.
    /// </summary>
    private static (int, int, int) Corner(ImageResult image) => (image.Data[0], image.Data[1], image.Data[2]);

    /// <summary>
    /// Share of pixels clearly unlike the background. The contact shadow darkens the background by at most
    /// about 37 levels a channel, so it stays under the threshold: a picture of a shadow alone does not pass.
    /// </summary>
    private static double ForegroundShare(ImageResult image, (int R, int G, int B) background)
    {
        int channels = (int)image.Comp, count = 0, total = image.Width * image.Height;
        for (int i = 0; i < total; i++)
        {
            int o = i * channels;
            // The differences of three channels are added up, so a shadow 37 levels darker scores
            // 3 × 37 = 111 and is not counted.
            int d = Math.Abs(image.Data[o] - background.R) + Math.Abs(image.Data[o + 1] - background.G) + Math.Abs(image.Data[o + 2] - background.B);
            if (d > 120)
                count++;
        }

        // The cast avoids integer division, which would give 0 for a partly filled picture. At 512
        // × 512 a share above 0.05 takes at least 13,108 pixels.
        return count / (double)total;
    }
}
