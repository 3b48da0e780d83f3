using Vastel.Engine;

namespace Shoe_Services;

/// <summary>
/// One loaded shoe model: its bytes and its display objects. <see cref="Active"/> holds the pair that the viewer
/// and the try-on show; every write notifies, even when the same object is written again.
/// </summary>
public class Shoes
{
    private static Shoes? active;

    public ShoeCommon? common;

    /// <summary>The downloaded file until the loader decrypts it, the decrypted payload from then on.</summary>
    public byte[]? binaryDataLeft;

    public byte[]? binaryDataRight;

    public GameObject? modelLeft;

    public GameObject? modelRight;

    public byte[]? binarySnapshot;

    public static event Action? OnActiveShoesChanged;

    public static Shoes? Active
    {
        get => active;
        set
        {
            active = value;
            OnActiveShoesChanged?.Invoke();
        }
    }

    /// <summary>Forgets the active shoes and every listener (tests start from a clean process state).</summary>
    public static void ResetForTests()
    {
        active = null;
        OnActiveShoesChanged = null;
    }
}
