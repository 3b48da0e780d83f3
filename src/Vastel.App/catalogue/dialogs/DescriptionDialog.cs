using System.Collections;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>The seller's description of a model: its HTML rewritten for the rich-text label, in a scrolling sheet.</summary>
public class DescriptionDialog : Behaviour
{
    /// <summary>The rewriting, in order: HTML's block tags become the label's line breaks, list items indented bullets.</summary>
    private static readonly (string From, string To)[] Replacements =
    [
        ("<br/>", "<br>"),
        ("<span><b>", "<br><b>"),
        ("</b></span>", "</b><br>"),
        ("<span>", string.Empty),
        ("</span>", string.Empty),
        ("<p>", string.Empty),
        ("</p>", "<br>"),
        ("<ul>", string.Empty),
        ("</ul>", string.Empty),
        ("<li>", "<indent=50px>• "),
        ("</li>", "</indent>"),
        ("<br></indent>", "</indent><br>"),
    ];

    public ScrollView? scrollView;
    public Label? text;

    /// <summary>How the description is requested; the catalogue service by default.</summary>
    public static Func<int, IEnumerator> DescriptionRequest { get; set; } = ShoeServices.GetShoeDescription;

    /// <summary>The description's HTML as the label reads it.</summary>
    public static string Rewrite(string html)
    {
        ArgumentNullException.ThrowIfNull(html);
        foreach (var (from, to) in Replacements)
        {
            html = html.Replace(from, to, StringComparison.Ordinal);
        }

        return html;
    }

    /// <summary>
    /// Starts each list item on its own line: the label's indent does not end a line, so items that follow
    /// each other without a break in the HTML would otherwise run together on one.
    /// </summary>
    public static string SeparateItems(string rewritten)
    {
        ArgumentNullException.ThrowIfNull(rewritten);
        return rewritten.Replace("</indent><indent=", "</indent><br><indent=", StringComparison.Ordinal);
    }

    /// <summary>Gets the description on <paramref name="handler"/>, unlocks the scene and shows the text if there is one.</summary>
    public IEnumerator StartLoad(int id, Behaviour handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var request = handler.StartRoutine(DescriptionRequest(id));
        while (!request.IsDone && request.Current is not CatalogueStringResult)
        {
            yield return null;
        }

        Main.Find()?.GetActiveScene()?.Unlock();
        if (request.Current is CatalogueStringResult { str_res: { } descr })
        {
            Init(descr);
            ProductDialogs.Rotator?.Lock();
        }
    }

    public void Init(string descr)
    {
        ArgumentNullException.ThrowIfNull(descr);
        scrollView?.ScrollToStart();
        if (text is not null)
        {
            text.Text = SeparateItems(Rewrite(descr));
        }

        GameObject.SetActive(true);
        FitText();
    }

    public void OnClose()
    {
        GameObject.SetActive(false);
        ProductDialogs.Rotator?.Unlock();
    }

    /// <summary>The titles are filled as the dialog shows.</summary>
    protected override void OnEnable() => DialogTexts.Fill(GameObject);

    protected override void Update() => FitText();

    /// <summary>The label as tall as its text, so the scroll view reaches all of it.</summary>
    private void FitText()
    {
        if (text?.GetComponent<RectTransform>() is { } rt)
        {
            var height = text.PreferredHeight;
            if (MathF.Abs(rt.Size.y - height) > 0.5f)
            {
                rt.SetSize(rt.Size.x, height);
            }

            if (scrollView?.Content is { } content && MathF.Abs(content.Size.y - height) > 0.5f)
            {
                content.SetSize(content.Size.x, height);
            }
        }
    }
}
