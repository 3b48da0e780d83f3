namespace Vastel.Devices.Light;

/// <summary>
/// The light sensor stand-in: the simulated world's light level, or a fixed level from a setting when
/// <see cref="FixedLux"/> is set.
/// </summary>
public sealed class SimulatedLightSensor(Func<float> worldLux) : ILightSensor
{
    private readonly Func<float> worldLux = worldLux ?? throw new ArgumentNullException(nameof(worldLux));

    /// <summary>A fixed level that overrides the world's, or null.</summary>
    public float? FixedLux { get; set; }

    /// <summary>Whether <see cref="Init"/> ran.</summary>
    public bool Listening { get; private set; }

    /// <inheritdoc />
    public void Init() => Listening = true;

    /// <inheritdoc />
    public float GetLux() => FixedLux ?? worldLux();
}
