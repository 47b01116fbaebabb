namespace Blockfire.Game;

/// <summary>
/// The texts of box numbers, plain and with the star mark, made once per number and kept: a hit
/// changes a box's number many times a second, and a new string per hit would be garbage in steady
/// play. The numbers boxes can carry stay far below <see cref="CachedBelow"/>; larger ones are
/// made each time. The texts are those of <see cref="AbbrevationUtility.AbbreviateNumber"/>.
/// Shared by every runtime of the process and not locked: two threads may make one text at the
/// same moment, and either string, written whole, serves.
/// </summary>
internal static class BoxNumberText
{
    public const string StarMark = "\n<sprite=10>";
    public const int CachedBelow = 10000;

    private static readonly string?[] Plain = new string?[CachedBelow];
    private static readonly string?[] Starred = new string?[CachedBelow];

    /// <summary>Makes the texts of 0 … <paramref name="largest"/> (as far as they are kept) ahead of play.</summary>
    public static void Prepare(int largest)
    {
        int end = Math.Min(largest, CachedBelow - 1);
        for (int v = 0; v <= end; v++) WithStar(v);
    }

    public static string Of(int value) =>
        (uint)value < CachedBelow
            ? Plain[value] ??= AbbrevationUtility.AbbreviateNumber(value)
            : AbbrevationUtility.AbbreviateNumber(value);

    public static string WithStar(int value) =>
        (uint)value < CachedBelow
            ? Starred[value] ??= Of(value) + StarMark
            : Of(value) + StarMark;
}
