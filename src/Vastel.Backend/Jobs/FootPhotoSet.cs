namespace Vastel.Backend.Jobs;

/// <summary>The three uploaded photos of one foot, in capture order.</summary>
public sealed record FootPhotoSet(string Folder, IReadOnlyList<FootPhoto> Photos);
