using System.Globalization;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;
using Vastel.Training.Datasets;

namespace Vastel.Training.Commands;

/// <summary>
/// Runs the inputs the training script saved through ONNX Runtime and compares every output value with what torch
/// gave for them; an export that loads but computes something else fails here rather than in the app.
/// </summary>
public static class ExportCheck
{
    /// <summary>Largest absolute difference between torch's and ONNX Runtime's outputs.</summary>
    public static float MaxDifference(string modelPath, string checkInputs, string checkOutputs)
    {
        var (inShape, inputs) = NpyReader.ReadFloats(checkInputs);
        var (outShape, expected) = NpyReader.ReadFloats(checkOutputs);
        using var session = new InferenceSession(modelPath);
        var samples = inShape[0];
        var perInput = inputs.Length / samples;
        var perOutput = expected.Length / outShape[0];
        var inputName = session.InputMetadata.Keys.First();
        var worst = 0f;
        for (var s = 0; s < samples; s++)
        {
            var tensor = new DenseTensor<float>(inputs.AsMemory(s * perInput, perInput), [1, inShape[1], inShape[2], inShape[3]]);
            using var results = session.Run([NamedOnnxValue.CreateFromTensor(inputName, tensor)]);
            // Outputs in the model's order, flattened one after another, as the script concatenated them.
            var got = results.SelectMany(r => r.AsTensor<float>().ToArray()).ToArray();
            if (got.Length != perOutput)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"ONNX Runtime gave {got.Length} values, torch {perOutput}"));
            }

            for (var i = 0; i < got.Length; i++)
            {
                worst = MathF.Max(worst, MathF.Abs(got[i] - expected[s * perOutput + i]));
            }
        }

        return worst;
    }
}
