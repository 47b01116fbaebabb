namespace Blockfire.Game;

/// <summary>
/// The abbreviated text of one display. The text is made in a stack buffer and a new string is
/// kept only when it differs from the last one, so a score whose short form has not changed
/// (12.3K for a hundred points) costs nothing per hit.
/// </summary>
internal sealed class AbbreviatedText
{
    private string _text = "";

    public string Of(float number)
    {
        Span<char> buffer = stackalloc char[AbbrevationUtility.MaxLength];
        int length = AbbrevationUtility.Abbreviate(number, buffer);
        var text = buffer[..length];
        if (!text.SequenceEqual(_text)) _text = new string(text);
        return _text;
    }
}
