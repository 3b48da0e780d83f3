namespace Vastel.Reconstruction;

/// <summary>Why a foot could not be rebuilt; the backend stores it on the job.</summary>
public enum ReconstructionFailure
{
    /// <summary>The foot was rebuilt.</summary>
    None = 0,

    /// <summary>The input does not hold three photos and three CSV texts.</summary>
    WrongFileCount,

    /// <summary>A photo is not a decodable 512 x 512 PNG.</summary>
    BadPhoto,

    /// <summary>A CSV text holds no rotation matrix.</summary>
    BadCameraFile,

    /// <summary>No sheet of paper was found in a photo.</summary>
    SheetNotFound,

    /// <summary>The sheet's corners and the rotation of a photo do not give a camera.</summary>
    CameraNotSolved,

    /// <summary>No foot was found on the sheet in a photo.</summary>
    SilhouetteEmpty,

    /// <summary>The three silhouettes do not share a volume that could be a foot.</summary>
    VolumeEmpty,

    /// <summary>The rebuilt volume is far too short or too long for a foot.</summary>
    ImplausibleFoot,
}
