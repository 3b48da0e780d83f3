namespace Vastel.Engine.UI;

/// <summary>The app's icon set, drawn as strokes.</summary>
public enum IconKind
{
    Back,
    Heart,
    Cart,
    Share,
    Cube3D,
    Foot,
    Ruler,
    Camera,
    Filter,
    Close,
    ChevronLeft,
    ChevronRight,
    ChevronUp,
    ChevronDown,
    Sun,
    Coupon,
    Tag,
    User,
}
