/*
 * Fetches the promotions and shows them on two pages, the company tiles and the rows of one chosen
 * company. A coroutine waits for the backend, runs the request and hands the headers to a
 * callback, which rebuilds the tiles. Each tile keeps its own coupons and offers, so opening a
 * company builds its rows from the tile without another request. The lists of tiles and rows
 * record what is on screen, and the next rebuild destroys what they hold.
 */
using System.Collections;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>The promotions tab: a tile per company with coupons or offers, and a company's list, coupons first.</summary>
public partial class MainMenu
{
    public GameObject? companiesDlg;
    public ScrollView? couponsView;
    public RectTransform? couponsContent;
    public List<CompanyPromo> promoCompanies = [];
    public GameObject? promoListDlg;
    public ScrollView? listView;
    public RectTransform? listContent;
    public Label? promoListTitle;
    public List<CouponItem> promoCoupons = [];
    public List<PromoItem> promoActions = [];

    /// <summary>How the promotions are requested; the catalogue service by default.</summary>
    public static Func<IEnumerator> PromoRequest { get; set; } = ShoeServices.GetPromo;

    /// <summary>
    /// The request runs as its own routine on the handler while this one checks its Current once a
    /// frame, so the wait ends only when the request yields a PromoResult. The callback is skipped
    /// after a failure or when the headers are null, which leaves the tiles already shown in place.
    /// </summary>
    public static IEnumerator GetPromos(Behaviour handler, SetCouponPromoDelegate setData)
    {
        while (BackendConnection.Current is { Ready: false })
        {
            yield return null;
        }

        var request = PromoRequest();
        handler.StartRoutine(request);
        while (request.Current is not PromoResult)
        {
            yield return null;
        }

        var result = (PromoResult)request.Current;
        if (result.ok && result.promoHeaders is not null)
        {
            setData(result.promoHeaders);
        }
    }

    public void SetCouponPromoData(PromoHeader[] promoHeaders)
    {
        foreach (var tile in promoCompanies)
        {
            GameObject.Destroy(tile.GameObject);
        }

        promoCompanies.Clear();
        var holder = couponsContent?.Transform ?? Transform;
        foreach (var company in promoHeaders)
        {
            var items = company.PromoItem ?? [];
            // Any non-null code makes an item a coupon, even an empty one; items without a code
            // are offers.
            var coupons = items.Where(i => i.code is not null).ToList();
            var offers = items.Where(i => i.code is null).ToList();
            if (coupons.Count == 0 && offers.Count == 0)
            {
                continue;
            }

            // Taken before the tile is added, so it is the tile's place in promoCompanies and not
            // the company's place in promoHeaders: if the second of three companies has no items,
            // the third gets 1. It is declared inside the loop, so each click handler keeps its
            // own value.
            var index = promoCompanies.Count;
            var tile = CompanyPromo.Create(holder);
            tile.SetData(coupons, offers, company.name ?? string.Empty, coupons.Count, offers.Count, () => OpenCompanyPromosList(index));
            promoCompanies.Add(tile);
        }
    }

    public void OpenCompanyPromosList(int id)
    {
        companiesDlg?.SetActive(false);
        promoListDlg?.SetActive(true);
        listView?.ScrollToStart();
        foreach (var row in promoCoupons)
        {
            GameObject.Destroy(row.GameObject);
        }

        foreach (var row in promoActions)
        {
            GameObject.Destroy(row.GameObject);
        }

        promoCoupons.Clear();
        promoActions.Clear();
        // An id with no tile behind it leaves the list page open and empty.
        if (id < 0 || id >= promoCompanies.Count)
        {
            return;
        }

        var tile = promoCompanies[id];
        var holder = listContent?.Transform ?? Transform;
        foreach (var c in tile.promoCoupons)
        {
            var row = CouponItem.Create(holder);
            row.SetData(c.discount, c.until, c.code, c.description, c.url);
            promoCoupons.Add(row);
        }

        foreach (var o in tile.promoActions)
        {
            var row = PromoItem.Create(holder);
            row.SetData(o.until, o.description, o.url);
            promoActions.Add(row);
        }

        var name = tile.companyName?.Text ?? string.Empty;
        if (promoListTitle is not null)
        {
            promoListTitle.Text = name;
        }

        ProcessEventStatsMngr.SimpleTextEvent("PromoListOpen", name);
    }

    public void OnBackFromPromoList()
    {
        companiesDlg?.SetActive(true);
        promoListDlg?.SetActive(false);
    }
}
