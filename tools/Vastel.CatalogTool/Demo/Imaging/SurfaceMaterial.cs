namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>What the upper is made of; the letters are the catalogue's material codes.</summary>
internal enum SurfaceMaterial
{
    /// <summary>"l": grained leather.</summary>
    Leather,

    /// <summary>"i": imitation leather, evener grain and a little more shine.</summary>
    Synthetic,

    /// <summary>"s": suede, matte with a soft nap.</summary>
    Suede,

    /// <summary>"f": woven or knitted fabric.</summary>
    Textile,

    /// <summary>"o": other (moulded rubber and foams).</summary>
    Rubber,

    /// <summary>"p": patent leather, mirror gloss.</summary>
    Patent,
}
