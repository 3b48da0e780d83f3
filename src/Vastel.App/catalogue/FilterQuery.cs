using Shoe_Services;

namespace Vastel;

/// <summary>
/// The filter's rules, apart from its controls: which codes a toggle group puts in effect, and whether a model
/// matches. A group whose toggles are all on restricts as little as one whose toggles are all off.
/// </summary>
public sealed class FilterQuery
{
    /// <summary>An upper price of exactly this value means "no upper bound".</summary>
    public const float NoUpperPrice = 100000f;

    public static readonly string[] SexCodes = ["m", "f", "c"];
    public static readonly string[] HeightCodes = ["l", "m", "h"];
    public static readonly string[] MaterialCodes = ["l", "i", "s", "f", "o", "p"];
    public static readonly string[] ClosureCodes = ["l", "v", "z", "w", "b", "o"];
    public static readonly string[] ColorCodes = ["w", "b", "c", "q", "s", "k", "p", "r", "o", "y", "g", "e", "f", "m"];

    public List<string> Sex { get; init; } = [];

    public List<string> Height { get; init; } = [];

    public List<string> Material { get; init; } = [];

    public List<string> Closure { get; init; } = [];

    public List<string> Color { get; init; } = [];

    public List<string> Sizes { get; init; } = [];

    public float PriceMin { get; init; }

    /// <summary>The upper price handle as set; <see cref="NoUpperPrice"/> lifts the bound.</summary>
    public float PriceMax { get; init; } = NoUpperPrice;

    public float DeliveryMin { get; init; }

    public float DeliveryMax { get; init; } = float.MaxValue;

    /// <summary>The codes a group's toggles put in effect, in toggle order; empty when all or none are on.</summary>
    public static List<string> Codes(bool[] on, string[] codes)
    {
        var result = new List<string>();
        if (on.All(b => b) || !on.Any(b => b))
        {
            return result;
        }

        for (var i = 0; i < codes.Length && i < on.Length; i++)
        {
            if (on[i])
            {
                result.Add(codes[i]);
            }
        }

        return result;
    }

    /// <summary>The target-group codes: "m", "f", then the unisex "u" when either of them is on, then "c".</summary>
    public static List<string> SexCodesInEffect(bool[] on)
    {
        var result = new List<string>();
        if (on.All(b => b) || !on.Any(b => b))
        {
            return result;
        }

        if (on[0])
        {
            result.Add("m");
        }

        if (on[1])
        {
            result.Add("f");
        }

        if (on[0] || on[1])
        {
            result.Add("u");
        }

        if (on[2])
        {
            result.Add("c");
        }

        return result;
    }

    public bool Matches(ShoeCommon model)
    {
        if (!InGroup(Sex, model.sex) || !InGroup(Height, model.height) || !InGroup(Material, model.material)
            || !InGroup(Closure, model.clasp) || !InGroup(Color, model.color))
        {
            return false;
        }

        // Delivery, price and size must all hold within one offer: a size in one and a price in another don't combine.
        foreach (var offer in model.Product ?? [])
        {
            if (offer.delivery < DeliveryMin || offer.delivery > DeliveryMax)
            {
                continue;
            }

            foreach (var sku in offer.Sku ?? [])
            {
                if (sku.price >= PriceMin && (PriceMax == NoUpperPrice || sku.price <= PriceMax)
                    && (Sizes.Count == 0 || Sizes.Contains(sku.size ?? string.Empty)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public List<ShoeCommon> Select(IEnumerable<ShoeCommon>? models) => (models ?? []).Where(Matches).ToList();

    private static bool InGroup(List<string> codes, string? value) => codes.Count == 0 || (value is not null && codes.Contains(value));
}
