namespace Blockfire.Platform.Storage;

/// <summary>One typed value of the store; a tagged union rather than boxing.</summary>
internal readonly struct SettingValue
{
    public readonly SettingKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private SettingValue(SettingKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        Int = intValue;
        Float = floatValue;
        Text = text;
    }

    public static SettingValue OfInt(int value) => new(SettingKind.Int, value, 0f, null);

    public static SettingValue OfFloat(float value) => new(SettingKind.Float, 0, value, null);

    public static SettingValue OfText(string value) => new(SettingKind.Text, 0, 0f, value);

    // Floats compare by bits so that NaN equals itself and -0 differs from 0: "same" means "same on disk".
    public bool SameAs(SettingValue other) => Kind == other.Kind && Kind switch
    {
        SettingKind.Int => Int == other.Int,
        SettingKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        SettingKind.Text => string.Equals(Text, other.Text, StringComparison.Ordinal),
        _ => true,
    };
}
