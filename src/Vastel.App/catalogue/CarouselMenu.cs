using System.Globalization;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// One carousel of collection tiles on the menu's main page. Set up once per catalogue (a later setup is ignored
/// until <see cref="Cleanup"/>); its tiles and title open the catalogue list.
/// </summary>
public class CarouselMenu : Behaviour
{
    public CarouselMenuView? _carouselView;
    public Label? titleText;
    public string? titleTextCommon;
    public string[] collectionIds = [];
    public string[] collectionNames = [];
    public CatalogView? catalogView;
    public ShoeCommon[]? allShoes;
    public bool _isSetup;
    public Vector2 lastFingerDown;

    /// <summary>Picks the representative model of a collection; tests fix it.</summary>
    public static Func<int, int> PickIndex { get; set; } = count => Random.Shared.Next(count);

    public void Setup(ShoeCommon[]? shoeCommon, Behaviour handler)
    {
        if (titleTextCommon is null && titleText is not null)
        {
            titleTextCommon = titleText.Text;
        }

        if (shoeCommon is null || shoeCommon.Length == 0 || _isSetup)
        {
            return;
        }

        allShoes = shoeCommon;
        var tiles = new List<CarouselMenuData>();
        var total = 0;
        for (var i = 0; i < collectionIds.Length; i++)
        {
            var members = shoeCommon.Where(s => s.collection == collectionIds[i]).ToList();
            if (members.Count == 0)
            {
                continue;
            }

            var index = i;
            tiles.Add(new CarouselMenuData(collectionNames[i], members.Count, members[PickIndex(members.Count)], () => OnClick(index)));
            total += members.Count;
        }

        if (titleText is not null)
        {
            titleText.Text = titleTextCommon + ",\n" + total.ToString(CultureInfo.CurrentCulture) + " " + Localizator.Text("models");
        }

        if (_carouselView is not null)
        {
            _carouselView.SetData(tiles);
            handler.StartRoutine(_carouselView.UpdateSnapshots(handler));
        }

        _isSetup = true;
    }

    public void Cleanup()
    {
        if (!_isSetup)
        {
            return;
        }

        _carouselView?.Clear();
        _isSetup = false;
    }

    public void OnClick(int id)
    {
        ProcessEventStatsMngr.ShowCollection(collectionIds[id]);
        catalogView?.Init((allShoes ?? []).Where(s => s.collection == collectionIds[id]).ToList());
    }

    public void OnTitleClick()
    {
        if (allShoes is null || allShoes.Length == 0)
        {
            return;
        }

        ProcessEventStatsMngr.ShowCollection(titleTextCommon ?? string.Empty);
        // A model is listed once per id it matches, as the collections were configured.
        var list = new List<ShoeCommon>();
        foreach (var s in allShoes)
        {
            foreach (var id in collectionIds)
            {
                if (s.collection == id)
                {
                    list.Add(s);
                }
            }
        }

        catalogView?.Init(list);
    }
}
