/*
 * Compares vectors by the length of their difference, which must be strictly below the tolerance.
 */
using Vastel.Engine;

namespace Vastel.App.Tests.models;

internal static class VectorAssert
{
    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");
}
