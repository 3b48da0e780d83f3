using System.Runtime.InteropServices;
using Vastel.Devices.Inference;

namespace Vastel.Devices.Tests.Inference;

/// <summary>
/// The plug-in over real ONNX Runtime with tiny models from Fixtures/make_models.py. Expected values are
/// recomputed here from the models' definitions; inputs and weights are small integers and halves, so every
/// result is exact whatever order ONNX Runtime sums in.
/// </summary>
public sealed unsafe class InferencePluginTests
{
    private const int W = 5, H = 4;

    private static InferencePlugin Load(string file, int resX, int resY, bool quantized, out long input)
    {
        var model = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", file));
        var plugin = new InferencePlugin(file);
        Marshal.Copy(model, 0, (nint)plugin.GetModelBuffer(model.Length), model.Length);
        input = plugin.Init(gpu: true, resX, resY, quantized);
        return plugin;
    }

    // NHWC image of small integers, varied by channel and position.
    private static float[] Image() => Enumerable.Range(0, W * H * 3).Select(i => (float)((i * 7 + i / 3) % 10)).ToArray();

    // Same weights as the generator: ((k * 5 mod 7) - 3) / 2 over [out, in, ky, kx], biases 0.5 and -1.
    private static float[] ReferenceConv(float[] image)
    {
        float Weight(int o, int c, int ky, int kx) => (((((o * 3 + c) * 3 + ky) * 3 + kx) * 5 % 7) - 3) * 0.5f;
        float[] bias = [0.5f, -1f];
        var result = new float[2 * H * W];
        for (var o = 0; o < 2; o++)
        {
            for (var y = 0; y < H; y++)
            {
                for (var x = 0; x < W; x++)
                {
                    var sum = bias[o];
                    for (var c = 0; c < 3; c++)
                    {
                        for (var ky = 0; ky < 3; ky++)
                        {
                            for (var kx = 0; kx < 3; kx++)
                            {
                                int sy = y + ky - 1, sx = x + kx - 1;
                                if (sy is >= 0 and < H && sx is >= 0 and < W)
                                {
                                    sum += Weight(o, c, ky, kx) * image[(sy * W + sx) * 3 + c];
                                }
                            }
                        }
                    }

                    result[(o * H + y) * W + x] = sum;
                }
            }
        }

        return result;
    }

    [Theory]
    [InlineData("conv.onnx", false)]
    // Bytes go in one per element: a float-sized copy would shift every value.
    [InlineData("conv_u8.onnx", true)]
    public void A_known_convolution_gives_exactly_the_expected_layers_in_order(string file, bool quantized)
    {
        var image = Image();
        using var plugin = Load(file, W, H, quantized, out var input);
        plugin.InitPoseEstimation(W, H, 2);
        if (quantized)
        {
            var bytes = image.Select(v => (byte)v).ToArray();
            Marshal.Copy(bytes, 0, (nint)input, bytes.Length);
        }
        else
        {
            Marshal.Copy(image, 0, (nint)input, image.Length);
        }

        var output = new float[2 * H * W];
        Marshal.Copy((nint)plugin.RunPoseEstimation(), output, 0, output.Length);

        Assert.Equal(ReferenceConv(image), output);
        Assert.Equal("CPUExecutionProvider", plugin.ExecutionProvider);
    }

    [Fact]
    public void Layers_in_the_last_axis_come_out_layer_after_layer_and_each_run_reads_the_current_input()
    {
        using var plugin = Load("heat_nhwc.onnx", W, H, false, out var input);
        plugin.InitPoseEstimation(W, H, 3);
        var output = new float[3 * H * W];
        for (var round = 0; round < 2; round++)
        {
            var image = Image().Select(v => v + round * 100f).ToArray();
            Marshal.Copy(image, 0, (nint)input, image.Length);
            Marshal.Copy((nint)plugin.RunPoseEstimation(), output, 0, output.Length);
            for (var layer = 0; layer < 3; layer++)
            {
                for (var p = 0; p < H * W; p++)
                {
                    Assert.Equal(2f * image[p * 3 + layer] + 1f, output[layer * H * W + p]);
                }
            }
        }
    }

    public static TheoryData<float, float, int, (float score, int cls, float[] box)[]> DetectorCases => new()
    {
        // Anchor 1 overlaps anchor 0 and is suppressed; anchor 3 is under the threshold; order by falling score.
        { 1f, 0f, 4, [(0.9f, 0, [0.1f, 0.1f, 0.5f, 0.4f]), (0.7f, 1, [0.5f, 0.6f, 0.9f, 0.95f]), (0.6f, 0, [0.6f, 0.1f, 0.8f, 0.3f]), (0.45f, 1, [0f, 0f, 0.05f, 0.05f])] },
        // The count stops at the maximum.
        { 1f, 0f, 2, [(0.9f, 0, [0.1f, 0.1f, 0.5f, 0.4f]), (0.7f, 1, [0.5f, 0.6f, 0.9f, 0.95f])] },
        // The input raises anchor 5 to the top: the run reads what was written at the input address.
        { 1f, 0.5f, 3, [(0.45f + 0.5f, 1, [0f, 0f, 0.05f, 0.05f]), (0.9f, 0, [0.1f, 0.1f, 0.5f, 0.4f]), (0.7f, 1, [0.5f, 0.6f, 0.9f, 0.95f])] },
        // Nothing over the threshold: no detections.
        { 0f, 0f, 4, [] },
    };

    [Theory]
    [MemberData(nameof(DetectorCases))]
    public void Detector_post_processing_reports_count_scores_classes_and_boxes(float g, float p, int max, (float score, int cls, float[] box)[] expected)
    {
        using var plugin = Load("detector.onnx", W, H, false, out var input);
        plugin.InitObjectDetection(max);
        var image = new float[W * H * 3];
        image[0] = p;
        image[1] = g;
        Marshal.Copy(image, 0, (nint)input, image.Length);

        var addresses = plugin.RunObjectDetection();

        Assert.Equal(4, addresses.Length);
        var n = *(float*)addresses[0];
        Assert.Equal(expected.Length, (int)n);
        for (var k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k].score, ((float*)addresses[1])[k]);
            Assert.Equal(expected[k].cls, ((float*)addresses[2])[k]);
            Assert.Equal(expected[k].box, new ReadOnlySpan<float>((float*)addresses[3] + 4 * k, 4).ToArray());
        }
    }

    [Fact]
    public void A_model_that_ONNX_Runtime_refuses_names_the_file()
    {
        using var plugin = new InferencePlugin("broken-net.onnx");
        var garbage = "not a model at all"u8.ToArray();
        Marshal.Copy(garbage, 0, (nint)plugin.GetModelBuffer(garbage.Length), garbage.Length);

        var error = Assert.Throws<InferenceModelException>(() => plugin.Init(false, W, H, false));
        Assert.Contains("broken-net.onnx", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    // The caller's input size must be the model's, or the input copy would run off the tensor.
    [InlineData("conv.onnx", 6, 4, false)]
    // A byte input for a float model would be read as a quarter of the values.
    [InlineData("conv.onnx", 5, 4, true)]
    public void A_model_that_does_not_fit_the_set_up_is_refused_with_its_name(string file, int resX, int resY, bool quantized)
    {
        var error = Assert.Throws<InferenceModelException>(() => Load(file, resX, resY, quantized, out _).Dispose());
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Runs_allocate_nothing_once_set_up()
    {
        using var plugin = Load("detector.onnx", W, H, false, out _);
        plugin.InitObjectDetection(4);
        plugin.RunObjectDetection();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            plugin.RunObjectDetection();
        }

        var perRun = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
        Assert.True(perRun < 256, $"{perRun:F0} managed bytes per run");
    }
}
