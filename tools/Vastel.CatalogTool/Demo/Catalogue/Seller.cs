namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>A demo seller: display name, country code, web shop and how fast and how dear it usually is.</summary>
internal sealed record Seller(string Name, string Country, string Site, int Delivery, double Markup);
