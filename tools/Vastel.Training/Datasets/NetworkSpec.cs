using Vastel.Training.Commands;

namespace Vastel.Training.Datasets;

/// <summary>
/// What one network takes and gives, and how one rendered scene becomes its samples. Input bytes are stored in
/// the channel order the network reads (B-G-R for the crop networks, R-G-B for the detector).
/// </summary>
public abstract class NetworkSpec
{
    /// <summary>Name used on the command line and for the model file.</summary>
    public abstract string Name { get; }

    public abstract int InputWidth { get; }

    public abstract int InputHeight { get; }

    /// <summary>Shape of one sample's label array.</summary>
    public abstract int[] LabelShape { get; }

    /// <summary>What the channels of a stored input are.</summary>
    public abstract string InputFormat { get; }

    /// <summary>The samples of one randomly drawn scene (possibly none).</summary>
    public abstract IReadOnlyList<Sample> Generate(Random random, DomainSet set);

    /// <summary>The networks by their command-line names, in the order the evaluation runs them.</summary>
    public static IReadOnlyList<string> Names { get; } = ["sheet", "corner", "detector", "footpose", "legpose"];

    /// <summary>The refusal of a network name that is none of <see cref="Names"/>.</summary>
    public static UsageException Unknown(string name) => new($"unknown network '{name}' ({string.Join(", ", Names)})");

    /// <summary>The network for <paramref name="name"/>.</summary>
    public static NetworkSpec For(string name) => name switch
    {
        "sheet" => new SheetNetwork(),
        "corner" => new CornerNetwork(),
        "detector" => new DetectorNetwork(),
        "footpose" => new FootPoseNetwork(),
        "legpose" => new LegPoseNetwork(),
        _ => throw Unknown(name),
    };
}
