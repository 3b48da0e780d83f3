namespace Vastel_Server.FootModel;

/// <summary>One measured foot as stored on the service; the six measures are the foot model's, widened to 64 bits.</summary>
public class Foot
{
    public int Id;

    /// <summary>"L" or "R".</summary>
    public string? Lr;
    public int Num;

    /// <summary>The upload folder that holds the foot's photos on the service.</summary>
    public string? Path;
    public string? Status;
    public string? Error;

    /// <summary>The application tag of the launch link.</summary>
    public string? Application;
    public double Length;
    public double Width;
    public double Beam;
    public double Arches;
    public double Heal;
    public double Shin;
}
