namespace Blockfire.Platform.Physics;

/// <summary>An order between two items, as a struct so that the sort calls it without a delegate.</summary>
internal interface IOrder<T>
{
    bool Before(in T a, in T b);
}

/// <summary>
/// Puts back in order an array that was in order a step ago: boxes move little between two steps,
/// so an insertion sort moves few items and costs little more than a pass over them. Stable.
/// </summary>
internal static class NearlySorted
{
    public static void Sort<T, TOrder>(Span<T> span, TOrder order) where TOrder : struct, IOrder<T>
    {
        for (int i = 1; i < span.Length; i++)
        {
            if (!order.Before(in span[i], in span[i - 1])) continue;
            var item = span[i];
            int j = i - 1;
            do
            {
                span[j + 1] = span[j];
                j--;
            }
            while (j >= 0 && order.Before(in item, in span[j]));
            span[j + 1] = item;
        }
    }
}
