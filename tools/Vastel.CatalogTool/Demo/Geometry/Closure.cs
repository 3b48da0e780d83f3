namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>How the shoe is fastened; the letters are the catalogue's closure codes.</summary>
internal enum Closure
{
    /// <summary>"l": laces across the vamp.</summary>
    Laces,

    /// <summary>"v": hook-and-loop straps.</summary>
    Velcro,

    /// <summary>"z": a zip up the inner side.</summary>
    Zipper,

    /// <summary>"w": slip-on with elastic gussets.</summary>
    Elastic,

    /// <summary>"b": a strap with a buckle.</summary>
    Buckle,

    /// <summary>"o": none of these (a plain slip-on).</summary>
    None,
}
