using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// Abbreviated numbers on a UI text, made in a stack buffer and handed to the text as characters:
/// a score that changes at every hit costs no string per hit.
/// </summary>
internal static class AbbreviatedText
{
    public static void Show(Text target, float number)
    {
        Span<char> buffer = stackalloc char[AbbrevationUtility.MaxLength];
        int length = AbbrevationUtility.Abbreviate(number, buffer);
        target.SetValue(buffer[..length]);
    }
}
