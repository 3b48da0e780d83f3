/*
 * Turns the state of the filter page's toggles and sliders into a FilterQuery and keeps the
 * matching models ready for the catalogue list. FillDicts derives the size toggles and the
 * delivery range from allShoes, so that array must be set first. User changes on the toggles reach
 * OnValuesChanged, which runs the query, updates the texts and stores the analytics parameters.
 * OnShowResult then hands over that stored result without querying again.
 */
using System.Globalization;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// The catalogue filter: target group, height, material, closure, colour, sizes on offer, price and delivery
/// time. Every change recounts the matches. The page keeps its choices between openings.
/// </summary>
public class FilterMenu : Behaviour
{
    /// <summary>The price handles move on a quartic scale: fine steps among everyday prices, the far end at 100000 (no bound).</summary>
    public const float PriceScaleExponent = 4f;

    public CatalogView? catalogView;
    public MainMenu? menu;
    public Label? showResultButtonText;
    public ShoeCommon[]? allShoes;
    public List<ShoeCommon> selectedShoes = [];
    /// <summary>
    /// Holds handle positions from 0 to 1, not money; PriceAt converts them. The days slider holds
    /// plain day counts.
    /// </summary>
    public RangeSlider? price;
    public RangeSlider? days;
    public Label? priceText;
    public Label? daysText;
    public Toggle[] sex = [];
    public Toggle[] height = [];
    public Toggle[] material = [];
    public Toggle[] closure = [];
    public Toggle[] color = [];
    public List<Toggle> sizes = [];
    public RectTransform? sizesContent;
    public SelectedParams selectedParams;

    /// <summary>The filter's parameters as the analytics events carry them.</summary>
    public struct SelectedParams
    {
        public float priceMin;
        public float priceMax;
        public int deliveryMin;
        public int deliveryMax;
        public string[] sex;
        public string[] height;
        public string[] material;
        public string[] closure;
        public string[] color;
        public string[] sizes;
        public float seconds;
    }

    /// <summary>
    /// Without a slider the range runs from 0 to the "no bound" end. The quartic scale puts a
    /// handle at 0.5 on 0.0625 of the full 100000, which is 6250.
    /// </summary>
    public float PriceMinValue => PriceAt(price?.LowValue ?? 0f);

    public float PriceMaxValue => PriceAt(price?.HighValue ?? 1f);

    /// <summary>The price a handle position (0..1) stands for, whole units.</summary>
    public static float PriceAt(float t) => MathF.Round(FilterQuery.NoUpperPrice * MathF.Pow(Mathf.Clamp01(t), PriceScaleExponent));

    /// <summary>
    /// Rebuilds the size toggles and delivery range silently; counts and texts stay as they were
    /// until OnValuesChanged runs.
    /// </summary>
    public void FillDicts()
    {
        // Choices are remembered by caption before the toggles are destroyed, so a size still on
        // offer stays switched on after the rebuild.
        var wasOn = sizes.Where(t => t.IsOn).Select(t => t.Caption?.Text ?? string.Empty).ToHashSet(StringComparer.Ordinal);
        foreach (var t in sizes)
        {
            GameObject.Destroy(t.GameObject);
        }

        sizes.Clear();
        var distinct = new HashSet<string>(StringComparer.Ordinal);
        // Seeds for the minimum and maximum. Offers without sizes are left out: deliveries of 3
        // and 7 days, plus a 1-day offer with no sizes, give 3 to 7.
        var minDays = 1000;
        var maxDays = 0;
        foreach (var offer in (allShoes ?? []).SelectMany(s => s.Product ?? []))
        {
            var skus = offer.Sku ?? [];
            foreach (var sku in skus)
            {
                distinct.Add(sku.size ?? string.Empty);
            }

            if (skus.Count > 0)
            {
                minDays = Math.Min(minDays, offer.delivery);
                maxDays = Math.Max(maxDays, offer.delivery);
            }
        }

        // Without sizes no offer has updated the seeds, so leaving here keeps 1000 and 0 out of
        // the slider.
        if (distinct.Count == 0)
        {
            return;
        }

        // Text order, as the sizes are labels: "40" sorts before "5".
        foreach (var size in distinct.Order(StringComparer.Create(CultureInfo.CurrentCulture, false)))
        {
            var toggle = MakeToggle(sizesContent!.Transform, "Size", size, 120f, localize: false);
            // MakeToggle has already attached the change handler; notifying here would run a
            // recount while the list is half built.
            toggle.SetIsOn(wasOn.Contains(size), notify: false);
            sizes.Add(toggle);
        }

        if (days is not null)
        {
            days.MinValue = minDays;
            days.MaxValue = maxDays;
            // Unlike the size choices, a narrowed delivery range is not kept: both handles return
            // to the ends.
            days.SetValues(minDays, maxDays, notify: false);
        }
    }

    public void OnValuesChanged()
    {
        // Just the on/off flags are passed, by position, so the toggle arrays must be in the same
        // order as the FilterQuery code tables.
        var sexList = FilterQuery.SexCodesInEffect(sex.Select(t => t.IsOn).ToArray());
        var heightList = FilterQuery.Codes(height.Select(t => t.IsOn).ToArray(), FilterQuery.HeightCodes);
        var materialList = FilterQuery.Codes(material.Select(t => t.IsOn).ToArray(), FilterQuery.MaterialCodes);
        var closureList = FilterQuery.Codes(closure.Select(t => t.IsOn).ToArray(), FilterQuery.ClosureCodes);
        var colorList = FilterQuery.Codes(color.Select(t => t.IsOn).ToArray(), FilterQuery.ColorCodes);
        // For sizes the caption itself is the filter value, which is why these toggles are not
        // localized.
        var sizesList = sizes.Where(t => t.IsOn).Select(t => t.Caption?.Text ?? string.Empty).ToList();
        var query = new FilterQuery
        {
            Sex = sexList,
            Height = heightList,
            Material = materialList,
            Closure = closureList,
            Color = colorList,
            Sizes = sizesList,
            PriceMin = PriceMinValue,
            PriceMax = PriceMaxValue,
            DeliveryMin = days?.LowValue ?? 0f,
            DeliveryMax = days?.HighValue ?? float.MaxValue,
        };
        selectedShoes = query.Select(allShoes);
        if (showResultButtonText is not null)
        {
            showResultButtonText.Text = Localizator.Text("FilterShow")
                .Replace("%found%", "\n" + selectedShoes.Count.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal)
                .Replace("%all%", (allShoes?.Length ?? 0).ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal);
        }

        if (priceText is not null)
        {
            // The far end of the scale stands for "no bound" and is shown as ∞ instead of a
            // number.
            var max = PriceMaxValue >= FilterQuery.NoUpperPrice ? "∞" : PriceMaxValue.ToString("N0", CultureInfo.CurrentCulture);
            priceText.Text = PriceMinValue.ToString("N0", CultureInfo.CurrentCulture) + " – " + max;
        }

        if (daysText is not null && days is not null)
        {
            daysText.Text = ((int)days.LowValue).ToString(CultureInfo.CurrentCulture) + " – " + ((int)days.HighValue).ToString(CultureInfo.CurrentCulture);
        }

        // Stored together with selectedShoes, so the event sent by OnShowResult describes the list
        // that is opened.
        SetParamsForStat(sexList, heightList, materialList, closureList, colorList, sizesList);
    }

    /// <summary>Every choice back to "no restriction".</summary>
    public void OnResetFilters()
    {
        // Handles go to the ends of their ranges: a range of zero width would select nothing.
        price?.SetValues(price.MinValue, price.MaxValue, notify: false);
        days?.SetValues(days.MinValue, days.MaxValue, notify: false);
        foreach (var t in sex.Concat(height).Concat(material).Concat(closure).Concat(color).Concat(sizes))
        {
            t.SetIsOn(false, notify: false);
        }

        // The resets above were silent, so the query runs once here instead of once per control.
        OnValuesChanged();
    }

    public void OnShowResult()
    {
        ProcessEventStatsMngr.ShowSearchResult(selectedParams);
        GameObject.SetActive(false);
        catalogView?.Init(selectedShoes);
    }

    public void SetParamsForStat(List<string> sexList, List<string> heightList, List<string> materialList, List<string> closureList, List<string> colorList, List<string> sizesList)
    {
        // The lists are copied into arrays, and day values lose their fraction.
        selectedParams = new SelectedParams
        {
            priceMin = PriceMinValue,
            priceMax = PriceMaxValue >= FilterQuery.NoUpperPrice ? FilterQuery.NoUpperPrice : PriceMaxValue,
            deliveryMin = (int)(days?.LowValue ?? 0f),
            deliveryMax = (int)(days?.HighValue ?? 0f),
            sex = [.. sexList],
            height = [.. heightList],
            material = [.. materialList],
            closure = [.. closureList],
            color = [.. colorList],
            sizes = [.. sizesList],
        };
    }

    /// <summary>A pill toggle whose object name is its language key (or a plain caption for sizes).</summary>
    public Toggle MakeToggle(Transform parent, string name, string caption, float width, bool localize = true)
    {
        var toggle = UiFactory.PillToggle(name, parent, caption);
        toggle.GetComponent<RectTransform>()!.SizeDelta = new Vector2(width, 88f);
        if (localize)
        {
            // The tag lets the localizer replace the caption with the text for the object's name,
            // so the name must be a language key.
            Ui.Localized(toggle);
        }

        toggle.ValueChanged += _ => OnValuesChanged();
        return toggle;
    }
}
