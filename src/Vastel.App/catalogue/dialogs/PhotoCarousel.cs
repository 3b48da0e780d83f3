using System.Collections;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// The model's photos, downloaded one at a time as they are reached (with their neighbours, so a swipe shows
/// a picture at once) and browsed by swiping across a fifth of the screen, or with the arrow keys. A zoomed
/// photo pans instead of swiping. The textures live until the carousel closes.
/// </summary>
public class PhotoCarousel : Behaviour
{
    public PhotoCarouselView? _carouselView;
    public PinchZoomContent? zoom;
    public string[] urls = [];
    public Vector2 lastFingerDown;

    private bool fingerDown;

    /// <summary>How the list of photo addresses is requested; the catalogue service by default.</summary>
    public static Func<int, IEnumerator> UrlListRequest { get; set; } = ShoeServices.GetShoeImages;

    /// <summary>How one photo is fetched: a routine whose last value is the texture, or null with the error logged.</summary>
    public static Func<string, IEnumerator> ImageRequest { get; set; } = RequestImage;

    /// <summary>Gets the photo list on <paramref name="handler"/>, unlocks the scene and shows the photos if there are any.</summary>
    public IEnumerator TryLoadUrlList(int id, Behaviour handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var request = handler.StartRoutine(UrlListRequest(id));
        while (!request.IsDone && request.Current is not StringListResult)
        {
            yield return null;
        }

        Main.Find()?.GetActiveScene()?.Unlock();
        if (request.Current is StringListResult { array: { } list })
        {
            Setup(list);
            ProductDialogs.Rotator?.Lock();
        }
    }

    public void Setup(string[] urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        GameObject.SetActive(true);
        this.urls = urls;
        zoom?.ResetZoom();
        _carouselView?.SetData(urls.Select(u => new PhotoCarouselData { url = u }));
        OnClick(0);
    }

    /// <summary>Goes to photo <paramref name="id"/>, downloading it and its neighbours when they are not here yet.</summary>
    public void OnClick(int id)
    {
        var view = _carouselView;
        if (view is null || id < 0 || id >= view.Count)
        {
            return;
        }

        var data = view.GetPhotoData(id);
        if (data.image is null)
        {
            StartRoutine(DownloadImage(data, view.RefreshData));
        }

        foreach (var neighbour in Neighbours(id, view.Count))
        {
            var n = view.GetPhotoData(neighbour);
            if (n.image is null)
            {
                StartRoutine(DownloadImage(n, null));
            }
        }

        view.ScrollTo(id, 1f);
    }

    /// <summary>
    /// The photos worth fetching ahead of photo <paramref name="id"/> of <paramref name="count"/>: the next one
    /// unless it is the last, and with three or more the previous one, the last standing before the first.
    /// </summary>
    public static IEnumerable<int> Neighbours(int id, int count)
    {
        if (count >= 2 && id != count - 1)
        {
            yield return id + 1;
        }

        if (count >= 3)
        {
            yield return id == 0 ? count - 1 : id - 1;
        }
    }

    /// <summary>Fetches one photo into <paramref name="data"/> and calls <paramref name="action"/> when it is there.</summary>
    public IEnumerator DownloadImage(PhotoCarouselData data, Action? action)
    {
        ArgumentNullException.ThrowIfNull(data);
        var request = ImageRequest(data.url);
        object? last = null;
        try
        {
            while (request.MoveNext())
            {
                last = request.Current;
                if (last is Texture2D)
                {
                    break;
                }

                yield return null;
            }
        }
        finally
        {
            // Closing the carousel stops this routine mid-transfer; the request goes with it.
            (request as IDisposable)?.Dispose();
        }

        if (last is not Texture2D texture)
        {
            yield break;
        }

        if (data.image is not null || IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            // Closed or fetched twice meanwhile: this copy has no owner.
            texture.Destroy();
            yield break;
        }

        data.image = texture;
        action?.Invoke();
    }

    public void FingerDown(Vector2 position)
    {
        lastFingerDown = position;
        fingerDown = true;
    }

    public void FingerUp(Vector2 position)
    {
        if (!fingerDown)
        {
            return;
        }

        fingerDown = false;
        Swipe(position - lastFingerDown);
    }

    /// <summary>A swipe of <paramref name="delta"/> screen pixels: one photo on or back when it is long enough and nothing else is going on.</summary>
    public void Swipe(Vector2 delta)
    {
        var view = _carouselView;
        if (view is null || view.Count == 0 || !SwipeTurns(view.Position, zoom?.Scale ?? 1f, delta.x, Screen.Width))
        {
            return;
        }

        var n = view.Count;
        var current = (int)view.Position;
        OnClick(delta.x < 0 ? (current + 1) % n : (current - 1 + n) % n);
    }

    /// <summary>
    /// Whether a sideways movement turns the page: the carousel rests on a photo, the photo is not zoomed and
    /// the movement is longer than a fifth of the screen width.
    /// </summary>
    public static bool SwipeTurns(float position, float zoomScale, float dx, int screenWidth) =>
        position == MathF.Floor(position) && zoomScale == 1f && MathF.Abs(dx) > screenWidth / 5;

    public void OnClose()
    {
        _carouselView?.Cleanup();
        zoom?.ResetZoom();
        GameObject.SetActive(false);
        ProductDialogs.Rotator?.Unlock();
    }

    protected override void Update()
    {
        // A Ctrl+drag is a pinch, not a swipe.
        if (Input.GetMouseButtonDown(0) && !Input.Control)
        {
            FingerDown(Input.MousePosition);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            if (Input.Control)
            {
                fingerDown = false;
            }

            FingerUp(Input.MousePosition);
        }

        if (Input.GetKeyDown(Key.Left))
        {
            Swipe(new Vector2(Screen.Width, 0f));
        }
        else if (Input.GetKeyDown(Key.Right))
        {
            Swipe(new Vector2(-Screen.Width, 0f));
        }
    }

    protected override void OnDisable() => fingerDown = false;

    protected override void OnDestroy() => _carouselView?.Cleanup();

    private static IEnumerator RequestImage(string url)
    {
        using var request = WebRequest.Get(url.Trim()).Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Error is not null || request.ResponseCode >= 400 || request.Data is null)
        {
            Log.Warning($"Photo not downloaded: {url}: {request.Error ?? request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            yield break;
        }

        var texture = new Texture2D(2, 2, TextureFormat.RGB24);
        if (!texture.LoadImage(request.Data))
        {
            texture.Destroy();
            Log.Warning($"Photo not decoded: {url}");
            yield break;
        }

        yield return texture;
    }
}
