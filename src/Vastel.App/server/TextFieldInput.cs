using Vastel.Engine.UI;

namespace Vastel_Server;

/// <summary>A toolkit text field as a form's text input.</summary>
public sealed class TextFieldInput(TextField field) : ITextInput
{
    public TextField Field { get; } = field;

    public string text
    {
        get => Field.Text;
        set => Field.Text = value;
    }

    public bool readOnly
    {
        get => Field.ReadOnly;
        set => Field.ReadOnly = value;
    }
}
