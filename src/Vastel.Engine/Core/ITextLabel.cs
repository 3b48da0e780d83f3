namespace Vastel.Engine;

/// <summary>
/// A label whose text others fill by key (the localizer). Rich-text labels read markup tags; plain ones show
/// their text as it is.
/// </summary>
public interface ITextLabel
{
    string Text { get; set; }

    bool IsRichText { get; }
}
