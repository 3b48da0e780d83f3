namespace Shoe_Services;

/// <summary>A store's catalogue, or why it could not be had.</summary>
public class ShoeInfoResult
{
    public bool ok;
    public ShoeCommon[]? shoeCommon;
    public long StatusCode;
    public string? Message;
}

/// <summary>A list of texts (photo addresses); <c>StatusCode</c> stays 306 on success.</summary>
public class StringListResult
{
    public string[]? array;
    public long StatusCode = 306;
    public string? Message;
}

/// <summary>The companies' promotions, or why they could not be had.</summary>
public class PromoResult
{
    public bool ok;
    public PromoHeader[]? promoHeaders;
    public long StatusCode;
    public string? Message;
}

/// <summary>A text answer (a description); <c>StatusCode</c> stays 306 on success.</summary>
public class CatalogueStringResult
{
    public string? str_res;
    public long StatusCode = 306;
    public string? Message;
}
