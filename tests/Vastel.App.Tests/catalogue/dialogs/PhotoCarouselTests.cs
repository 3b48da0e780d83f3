namespace Vastel.App.Tests.catalogue.dialogs;

public sealed class PhotoCarouselTests
{
    [Theory]
    // One photo: no neighbour to fetch.
    [InlineData(0, 1, new int[0])]
    // Two photos: the first fetches the second; the second fetches nothing (the first is not its previous).
    [InlineData(0, 2, new[] { 1 })]
    [InlineData(1, 2, new int[0])]
    // Three or more: the next unless last, and the previous, the last standing before the first.
    [InlineData(0, 3, new[] { 1, 2 })]
    [InlineData(2, 3, new[] { 1 })]
    [InlineData(2, 5, new[] { 3, 1 })]
    public void Opening_a_photo_fetches_its_neighbours(int id, int count, int[] expected) =>
        Assert.Equal(expected, PhotoCarousel.Neighbours(id, count));

    [Theory]
    // More than a fifth of 540 (108 px) while resting on a photo and not zoomed: the page turns.
    [InlineData(2f, 1f, -109f, true)]
    [InlineData(0f, 1f, 150f, true)]
    // Exactly a fifth is not more than a fifth.
    [InlineData(2f, 1f, 108f, false)]
    // Zoomed in: the movement pans the photo instead.
    [InlineData(2f, 1.5f, -300f, false)]
    // Still moving between photos.
    [InlineData(1.4f, 1f, -300f, false)]
    public void A_swipe_turns_the_page_only_when_long_enough_at_rest_and_unzoomed(float position, float zoom, float dx, bool turns) =>
        Assert.Equal(turns, PhotoCarousel.SwipeTurns(position, zoom, dx, 540));

    [Fact]
    public void The_fifth_of_the_width_is_an_integer_division()
    {
        // 542 / 5 is 108 in integer arithmetic, so 108.5 px already counts.
        Assert.True(PhotoCarousel.SwipeTurns(0f, 1f, 108.5f, 542));
    }
}
