using System.Runtime.CompilerServices;
using Vastel.Devices.Inference;
using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>The app's side of the inference bridge over real ONNX Runtime and the generated test models.</summary>
public sealed class InferenceTests
{
    private static byte[] Model(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Vastel.Devices.Tests", "Fixtures", name));

    [Fact]
    public void A_six_layer_pose_network_fills_each_layer_from_its_own_offset()
    {
        using var net = new Inference(1, "pose6.onnx");
        net.Init(Model("pose6.onnx"), true, 96, 96, false);
        net.InitPoseEstimation(48, 48, 6);
        // Every pixel's R, G, B differ, so each of the six layers differs from the others.
        var input = new float[96 * 96 * 3];
        for (var i = 0; i < input.Length; i++)
        {
            input[i] = (i / 3 % 96) + (i % 3) * 1000;
        }

        var output = Enumerable.Range(0, 6).Select(_ => new float[48 * 48]).ToArray();
        net.RunPoseEstimation(input, output, 6, false);

        for (var layer = 0; layer < 6; layer++)
        {
            var channel = layer % 3;
            var sign = layer < 3 ? 1f : -1f;
            for (var y = 0; y < 48; y += 7)
            {
                for (var x = 0; x < 48; x += 5)
                {
                    // The 2 x 2 mean of columns 2x and 2x+1 of that channel.
                    var expected = sign * (2 * x + 0.5f + channel * 1000);
                    Assert.Equal(expected, output[layer][y * 48 + x]);
                }
            }
        }
    }

    [Fact]
    public void A_detector_run_fills_the_detections_and_an_empty_run_leaves_the_arrays_as_they_were()
    {
        using var net = new Inference(0, "detector.onnx");
        net.Init(Model("detector.onnx"), true, 5, 4, false);
        net.InitObjectDetection(4);
        var detections = new Detections(4);
        var input = new float[5 * 4 * 3];
        input[1] = 1f;

        net.RunObjectDetection(input, detections, false);
        Assert.Equal(4, detections.num);
        Assert.Equal([0.9f, 0.7f, 0.6f, 0.45f], detections.scores);
        Assert.Equal([0f, 1f, 0f, 1f], detections.classes);
        Assert.Equal([0.5f, 0.6f, 0.9f, 0.95f], detections.locations[4..8]);

        input[1] = 0f;
        net.RunObjectDetection(input, detections, false);
        Assert.Equal(0, detections.num);
        Assert.Equal([0.9f, 0.7f, 0.6f, 0.45f], detections.scores);
    }

    [Fact]
    public void Byte_inputs_go_in_byte_for_byte()
    {
        using var net = new Inference(1, "conv_u8.onnx");
        net.Init(Model("conv_u8.onnx"), true, 5, 4, true);
        net.InitPoseEstimation(5, 4, 2);
        var output = new[] { new float[20], new float[20] };

        net.RunPoseEstimation(new byte[60], output, 2, false);
        // All-zero input: every output is its layer's bias.
        Assert.All(output[0], v => Assert.Equal(0.5f, v));
        Assert.All(output[1], v => Assert.Equal(-1f, v));
    }

    [Fact]
    public void A_refused_model_names_its_file()
    {
        using var net = new Inference(2, "sheet-corners.onnx");
        var error = Assert.Throws<InferenceModelException>(() => net.Init([1, 2, 3, 4], true, 160, 288, false));
        Assert.Contains("sheet-corners.onnx", error.Message, StringComparison.Ordinal);
    }
}
