namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// Everything that shapes one shoe, in millimetres. The dome heights are the height of the upper above the
/// insole along the foot (heel, quarter, instep, ball, toe box, tip); the collar is where the opening is cut.
/// </summary>
internal sealed record ShoeStyle
{
    public required ShoeKind Kind { get; init; }

    public required float FootLength { get; init; }

    /// <summary>Ball width as a share of the foot length (about 0.37 to 0.41 for adults).</summary>
    public float WidthRatio { get; init; } = 0.39f;

    /// <summary>Superellipse exponent of the toe: below 2 pointed, 2 round, above 2 square.</summary>
    public float ToeExponent { get; init; } = 2f;

    public float HeelHeight { get; init; }

    public float SoleHeelThickness { get; init; } = 12f;

    public float SoleToeThickness { get; init; } = 10f;

    public float SoleMargin { get; init; } = 3f;

    public float ToeSpring { get; init; } = 8f;

    public HeelType Heel { get; init; } = HeelType.None;

    public float[] Dome { get; init; } = [95, 92, 80, 52, 38, 22];

    /// <summary>Where along the foot the <see cref="Dome"/> heights apply.</summary>
    public float[] DomeStations { get; init; } = [0f, 0.2f, 0.45f, 0.7f, 0.85f, 1f];

    /// <summary>Collar height above the insole at the back of the heel.</summary>
    public float CollarBack { get; init; } = 62f;

    /// <summary>Collar height where the opening ends at the front.</summary>
    public float CollarFront { get; init; } = 55f;

    /// <summary>Share of the length, from the heel, up to which the opening is cut.</summary>
    public float Throat { get; init; } = 0.45f;

    public Closure Closure { get; init; } = Closure.Laces;

    /// <summary>Open uppers (sandals, strappy heels): only these bands of the upper are built.</summary>
    public StrapBand[] Straps { get; init; } = [];

    public float UpperThickness { get; init; } = 2.5f;

    /// <summary>Superellipse exponent of the upper's cross-section: 2.4 hugs the foot, 4 and more stands like a shaft.</summary>
    public float DomeExponent { get; init; } = 2.4f;
}
