namespace Vastel_Server;

/// <summary>A one-line text field of a form.</summary>
public interface ITextInput
{
    string text { get; set; }

    bool readOnly { get; set; }
}
