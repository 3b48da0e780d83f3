/*
 * Maps a shoe kind to a new ShoeStyle holding the proportions that the geometry code reads. Foot
 * length is passed through unchanged, and the other measures are constants that don't grow or
 * shrink with it here. Properties a case doesn't set keep ShoeStyle's own defaults; the plain
 * sneaker, for instance, sets only its sole. The high-top and the three boots list seven Dome
 * heights to pair with the seven Shaft stations, while the other kinds that set Dome give six and
 * leave DomeStations alone. Keep both lengths equal when changing a shafted style, and remember
 * that those four kinds are handed the same Shaft array.
 */
using Vastel.CatalogTool.Demo.Geometry;

namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>The base shape of each silhouette for a given foot length; models adjust from here.</summary>
internal static class StylePresets
{
    /// <summary>Dome stations of shafted styles: the shaft stands up to 0.36, then drops steeply to the instep.</summary>
    private static readonly float[] Shaft = [0f, 0.2f, 0.36f, 0.46f, 0.7f, 0.85f, 1f];

    /// <summary>
    /// The requested closure is kept except for ChelseaBoot, which is always Elastic. Throat also
    /// places the fastenings: laces run from Throat + 0.035 to Throat + 0.29, so a high-top at 0.37
    /// has them from 0.405 to 0.66. Sandal and StrapHeel fill Straps, which makes Fastenings skip
    /// laces and hook-and-loop bands and put a buckle on the strap with the greatest Low, 22 for
    /// the sandal and 34 for the strap heel. Changing those lower edges can therefore move the
    /// buckle to another strap. A kind without a case throws ArgumentOutOfRangeException, so a new
    /// ShoeKind needs its own entry here.
    /// </summary>
    public static ShoeStyle For(ShoeKind kind, float footLength, Closure closure) => kind switch
    {
        ShoeKind.Sneaker => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure,
            SoleHeelThickness = 28, SoleToeThickness = 16, SoleMargin = 4, ToeSpring = 9,
        },
        ShoeKind.HighTop => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure,
            SoleHeelThickness = 26, SoleToeThickness = 15, SoleMargin = 4, ToeSpring = 9,
            Dome = [150, 150, 140, 98, 54, 40, 22], DomeStations = Shaft, CollarBack = 132, CollarFront = 118, Throat = 0.37f, DomeExponent = 3.2f,
        },
        ShoeKind.KidsSneaker => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure, WidthRatio = 0.42f,
            SoleHeelThickness = 22, SoleToeThickness = 14, SoleMargin = 4, ToeSpring = 10,
            Dome = [98, 96, 84, 58, 44, 28], CollarBack = 66, CollarFront = 60, Throat = 0.43f,
        },
        ShoeKind.AnkleBoot => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure, Heel = HeelType.Block, HeelHeight = 30,
            SoleHeelThickness = 10, SoleToeThickness = 11, SoleMargin = 4, ToeSpring = 7,
            Dome = [175, 172, 160, 104, 56, 42, 26], DomeStations = Shaft, CollarBack = 145, CollarFront = 132, Throat = 0.37f, DomeExponent = 3.6f,
        },
        ShoeKind.ChelseaBoot => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = Closure.Elastic, Heel = HeelType.Block, HeelHeight = 25,
            SoleHeelThickness = 9, SoleToeThickness = 9, SoleMargin = 2.5f, ToeSpring = 6, ToeExponent = 2.2f,
            Dome = [165, 162, 152, 100, 54, 40, 24], DomeStations = Shaft, CollarBack = 138, CollarFront = 126, Throat = 0.37f, DomeExponent = 3.6f,
        },
        ShoeKind.TallBoot => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure, Heel = HeelType.Block, HeelHeight = 40,
            SoleHeelThickness = 8, SoleToeThickness = 9, SoleMargin = 2.5f, ToeSpring = 6,
            Dome = [390, 385, 370, 104, 54, 40, 24], DomeStations = Shaft, CollarBack = 350, CollarFront = 336, Throat = 0.37f, DomeExponent = 5f,
        },
        ShoeKind.Sandal => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure,
            SoleHeelThickness = 22, SoleToeThickness = 14, SoleMargin = 5, ToeSpring = 5,
            Dome = [70, 68, 62, 40, 30, 18],
            Straps =
            [
                new StrapBand(0.7f, 0.79f, 0, 100), new StrapBand(0.47f, 0.56f, 0, 100),
                new StrapBand(0, 0.24f, 22, 38), new StrapBand(0.2f, 0.26f, 0, 38),
            ],
        },
        ShoeKind.Loafer => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure, Heel = HeelType.Block, HeelHeight = 22,
            SoleHeelThickness = 8, SoleToeThickness = 8, SoleMargin = 2.5f, ToeSpring = 6,
            Dome = [88, 86, 76, 50, 36, 20], CollarBack = 52, CollarFront = 46, Throat = 0.5f,
        },
        ShoeKind.Pump => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure, Heel = HeelType.Stiletto, HeelHeight = 80,
            SoleHeelThickness = 5, SoleToeThickness = 6, SoleMargin = 1, ToeSpring = 4, ToeExponent = 1.5f, WidthRatio = 0.37f,
            Dome = [78, 74, 62, 44, 30, 14], CollarBack = 50, CollarFront = 30, Throat = 0.62f, UpperThickness = 1.8f,
        },
        ShoeKind.StrapHeel => new ShoeStyle
        {
            Kind = kind, FootLength = footLength, Closure = closure, Heel = HeelType.Stiletto, HeelHeight = 85,
            SoleHeelThickness = 5, SoleToeThickness = 6, SoleMargin = 1, ToeSpring = 4, ToeExponent = 1.8f, WidthRatio = 0.37f,
            Dome = [72, 70, 58, 40, 28, 14], UpperThickness = 1.8f,
            Straps = [new StrapBand(0.72f, 0.8f, 0, 100), new StrapBand(0, 0.22f, 34, 44), new StrapBand(0, 0.06f, 0, 44)],
        },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
