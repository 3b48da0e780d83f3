namespace Vastel.Training.Datasets;

/// <summary>
/// Which pool of appearance assets a scene draws from. Training and held-out scenes share one pool and differ
/// only by seed; the shifted pool holds floors, skin tones, sock colours, lights and camera noise that training
/// never sees, so its figures tell how the networks generalise rather than how they fit their generator.
/// </summary>
public enum DomainSet
{
    Train,
    Shifted,
}
