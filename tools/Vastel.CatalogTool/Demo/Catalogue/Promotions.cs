/*
 * Builds a fixed list of five companies in which the seed changes only some coupon codes and the
 * percentage discounts. Names, dates, texts and ids stay the same for every seed. The local
 * functions Coupon and Offer share one id counter, and the coupons also share one random
 * generator, so the order of the entries decides what each one gets.
 */
using Vastel.CatalogTool.Demo.Records;

namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>
/// Companies' coupons and offers: coupons with and without an end date (one with an empty code, which still
/// counts as a coupon), offers with and without one, a company with coupons only, one with offers only, and
/// one without any item (the promotions tab shows no tile for it).
/// </summary>
internal static class Promotions
{
    public static List<PromoHeader> For(int seed)
    {
        // The stream is keyed by seed and part name, so draws made for other parts of the bundle
        // can't shift these values.
        var rng = DemoRandom.For(seed, "promotions");
        int Percent() => 5 * rng.Next(2, 9);
        int itemId = 1;
        // A given discount skips the draw, since ?? calls Percent only on null. Otherwise the
        // result is 5 times 2 to 8, so 10 % to 40 %.
        PromoItem Coupon(string code, string description, DateTime? until, string site, string? discount = null) => new()
        {
            id = itemId++, num = 1, code = code, discount = discount ?? $"{Percent()} %", description = description, until = until,
            url = $"https://www.{site}/coupons",
        };
        // Draws no random number, so inserting an offer moves later ids but leaves later codes and
        // discounts alone.
        PromoItem Offer(string description, DateTime? until, string site) => new()
        {
            id = itemId++, num = 1, code = null, description = description, until = until, url = $"https://www.{site}/offers",
        };
        // The last second of the day, so the end date itself still counts.
        DateTime Until(int month, int day) => new(2027, month, day, 23, 59, 59, DateTimeKind.Unspecified);

        // Items are evaluated top to bottom, giving ids 1 to 3, 4 to 5, 6 to 7 and 8 to 9. A
        // random code is drawn before its coupon's percentage.
        return
        [
            new PromoHeader
            {
                id = 1, affiliate = 101, offer_id = 9001, name = "Stride & Co",
                PromoItem =
                [
                    Coupon("STRIDE-" + rng.Next(100, 999), "On your first order", Until(3, 31), "stride-co.example"),
                    Coupon("", "No code needed at checkout", null, "stride-co.example", discount: "free delivery"),
                    Offer("Winter sale: boots reduced", Until(2, 28), "stride-co.example"),
                ],
            },
            new PromoHeader
            {
                id = 2, affiliate = 102, offer_id = 9002, name = "Passo Moda",
                PromoItem =
                [
                    Offer("Second pair at half price", Until(6, 30), "passomoda.example"),
                    Offer("Free returns on every order", null, "passomoda.example"),
                ],
            },
            new PromoHeader
            {
                id = 3, affiliate = 103, offer_id = 9003, name = "La Semelle",
                PromoItem =
                [
                    Coupon("SEMELLE" + rng.Next(10, 99), "On sandals and loafers", Until(8, 31), "lasemelle.example"),
                    Coupon("WELCOME", "For newsletter subscribers", null, "lasemelle.example"),
                ],
            },
            new PromoHeader { id = 4, affiliate = 104, offer_id = 9004, name = "Krok" },
            new PromoHeader
            {
                id = 5, affiliate = 105, offer_id = 9005, name = "Walkwell",
                PromoItem =
                [
                    Coupon("WALK" + rng.Next(1000, 9999), "On kids' shoes", Until(9, 15), "walkwell.example"),
                    Offer("Back to school: kids' sneakers", Until(9, 30), "walkwell.example"),
                ],
            },
        ];
    }
}
