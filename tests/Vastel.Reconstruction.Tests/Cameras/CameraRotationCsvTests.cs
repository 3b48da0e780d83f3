using Vastel.Reconstruction.Cameras;

namespace Vastel.Reconstruction.Tests.Cameras;

public sealed class CameraRotationCsvTests
{
    private const string Header = "m00,m01,m02,m10,m11,m12,m20,m21,m22\n";

    [Fact]
    public void The_phones_file_gives_its_matrix_row_by_row()
    {
        // A turn of 30 degrees about x, as the phone writes it: 32-bit floats, invariant culture.
        var text = Header + "1,0,0,0,0.8660254,-0.5,0,0.5,0.8660254\n";

        var m = CameraRotationCsv.Parse(text);

        Assert.NotNull(m);
        Assert.Equal([1, 0, 0, 0, 0.8660254, -0.5, 0, 0.5, 0.8660254], m, new ToleranceComparer(1e-9));
    }

    [Fact]
    public void A_file_appended_to_twice_gives_its_last_row()
    {
        // The phone opens the file for appending, so a retaken photo leaves the older row above the newer.
        var text = Header + "1,0,0,0,1,0,0,0,1\n" + Header + "0,0,1,0,1,0,-1,0,0\n";

        var m = CameraRotationCsv.Parse(text);

        Assert.Equal([0, 0, 1, 0, 1, 0, -1, 0, 0], m!, new ToleranceComparer(1e-12));
    }

    [Theory]
    [InlineData("")] // an empty upload
    [InlineData("m00,m01,m02,m10,m11,m12,m20,m21,m22\n")] // the header without values
    [InlineData("m00,m01,m02,m10,m11,m12,m20,m21,m22\n1,0,0,0,1,0,0,0\n")] // eight values: a cut-off line
    [InlineData("m00,m01,m02,m10,m11,m12,m20,m21,m22\n1,0,0,0,1,0,0,0,x\n")] // a value that is no number
    [InlineData("m00,m01,m02,m10,m11,m12,m20,m21,m22\n2,0,0,0,2,0,0,0,2\n")] // scaled: not a rotation, would stretch the foot
    [InlineData("m00,m01,m02,m10,m11,m12,m20,m21,m22\n-1,0,0,0,1,0,0,0,1\n")] // a mirror: det -1, the foot would come out inside out
    [InlineData("m00,m01,m02,m10,m11,m12,m20,m21,m22\nNaN,0,0,0,1,0,0,0,1\n")] // not finite
    public void Anything_but_a_rotation_is_refused(string text)
    {
        Assert.Null(CameraRotationCsv.Parse(text));
    }

    [Fact]
    public void Decimal_commas_are_not_read_as_decimals()
    {
        // Written in a culture with decimal commas the line splits into more than nine fields and must not parse
        // into a different matrix.
        var text = Header + "1,0,0,0,0,8660254,-0,5,0,0,5,0,8660254\n";

        Assert.Null(CameraRotationCsv.Parse(text));
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;

        public int GetHashCode(double obj) => 0;
    }
}
