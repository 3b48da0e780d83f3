using Vastel.Devices.Inference;

namespace Vastel.Devices.Tests.Inference;

public sealed class DetectionPostProcessorTests
{
    [Theory]
    // Disjoint boxes and boxes that only touch have no overlap.
    [InlineData(new[] { 0f, 0f, 0.5f, 0.5f }, new[] { 0.5f, 0.5f, 1f, 1f }, 0f)]
    [InlineData(new[] { 0f, 0f, 0.5f, 0.5f }, new[] { 0f, 0.5f, 0.5f, 1f }, 0f)]
    // Identical boxes overlap fully.
    [InlineData(new[] { 0.1f, 0.2f, 0.3f, 0.6f }, new[] { 0.1f, 0.2f, 0.3f, 0.6f }, 1f)]
    // Half of one box: intersection 0.25, union 0.5 (height and width must not be swapped).
    [InlineData(new[] { 0f, 0f, 1f, 0.5f }, new[] { 0f, 0f, 0.5f, 0.5f }, 0.5f)]
    public void Intersection_over_union(float[] a, float[] b, float expected) =>
        Assert.Equal(expected, DetectionPostProcessor.Iou(a, b), 5);

    [Fact]
    public void Equal_scores_keep_anchor_order_and_a_class_change_does_not_escape_suppression()
    {
        // Anchors 0 and 1 tie; anchor 2 is anchor 0's box with another class and must still be suppressed.
        float[] boxes = [0.6f, 0.6f, 0.9f, 0.9f, 0.1f, 0.1f, 0.3f, 0.3f, 0.6f, 0.6f, 0.9f, 0.9f];
        float[] scores = [0.8f, 0.1f, 0.8f, 0.2f, 0.1f, 0.7f];
        var post = new DetectionPostProcessor(3, 2, 3);
        float[] s = new float[3], c = new float[3], l = new float[12];

        var n = post.Process(boxes, scores, s, c, l);

        Assert.Equal(2, n);
        Assert.Equal([0.6f, 0.6f, 0.9f, 0.9f, 0.1f, 0.1f, 0.3f, 0.3f], l[..8]);
    }
}
