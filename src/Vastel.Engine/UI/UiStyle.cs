namespace Vastel.Engine.UI;

/// <summary>The app's look in one place: colours, type sizes, spacing and radii in layout units.</summary>
public static class UiStyle
{
    public static readonly Color PageBackground = Color.Html("#F4F5F7");
    public static readonly Color Surface = Color.White;
    public static readonly Color Text = Color.Html("#1D1F23");
    public static readonly Color TextSecondary = Color.Html("#6B7280");
    public static readonly Color TextDisabled = Color.Html("#B6BBC4");
    public static readonly Color Accent = Color.Html("#006933");
    public static readonly Color AccentPressed = Color.Html("#00522A");
    public static readonly Color HeartSet = Color.Html("#E11D48");
    public static readonly Color HeartUnset = Color.Html("#9CA3AF");
    public static readonly Color ErrorText = Color.Html("#B91C1C");
    public static readonly Color ErrorBackground = Color.Html("#FEF2F2");
    public static readonly Color WarningText = Color.Html("#92400E");
    public static readonly Color WarningBackground = Color.Html("#FFFBEB");
    public static readonly Color Success = Color.Html("#047857");
    public static readonly Color Track = Color.Html("#E5E7EB");
    public static readonly Color Divider = Color.Html("#E5E7EB");
    public static readonly Color Banner = Color.Html("#1D1F23").WithAlpha(0.9f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.12f);

    public const float TitleSize = 56f;
    public const float HeaderSize = 44f;
    public const float BodySize = 40f;
    public const float CaptionSize = 32f;
    public const float TabLabelSize = 30f;
    public const float LineHeight = 1.2f;

    public const float Grid = 8f;
    public const float InnerPadding = 16f;
    public const float Gap = 32f;
    public const float PageMargin = 48f;

    public const float CardRadius = 24f;
    public const float PillRadius = 48f;
    public const float IconButtonSize = 96f;
    public const float MinTouch = 96f;
    public const float TabBarHeight = 150f;
    public const float IconStroke = 6f;

    public const float ShadowOffset = 4f;
    public const float ShadowBlur = 16f;
}
