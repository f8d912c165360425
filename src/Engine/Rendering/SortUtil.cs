/*
 * Sorts a span stably by insertion-sorting runs of 16, then merging neighbouring runs back and
 * forth between data and scratch, doubling the run width each pass. The result ends in data.
 * Scratch must be at least as long as data, or slicing it throws, and must not overlap it.
 */
namespace Saltlight.Engine.Rendering;

/// <summary>A merge sort over spans with a struct comparer: no boxing, no allocation.</summary>
internal static class SortUtil
{
    public static void Sort<T, TComparer>(Span<T> data, Span<T> scratch, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        var n = data.Length;
        const int Run = 16;
        for (var lo = 0; lo < n; lo += Run)
        {
            InsertionSort(data.Slice(lo, Math.Min(Run, n - lo)), comparer);
        }
        var src = data;
        var dst = scratch[..n];
        var inScratch = false;
        for (var width = Run; width < n; width *= 2)
        {
            for (var lo = 0; lo < n; lo += 2 * width)
            {
                // Clamping covers the short tail: with n = 40, width = 16 and lo = 32, mid and hi
                // are both 40, so Merge just copies the last 8 elements across.
                var mid = Math.Min(lo + width, n);
                var hi = Math.Min(lo + 2 * width, n);
                Merge(src, dst, lo, mid, hi, comparer);
            }
            var t = src;
            src = dst;
            dst = t;
            inScratch = !inScratch;
        }
        // After the swap src names the newest result, which an odd number of passes leaves in
        // scratch: n = 20 takes one pass and is copied back, n = 40 takes two and is not.
        if (inScratch)
        {
            src.CopyTo(data);
        }
    }

    private static void InsertionSort<T, TComparer>(Span<T> a, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        for (var i = 1; i < a.Length; i++)
        {
            var x = a[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(a[j], x) > 0)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = x;
        }
    }

    private static void Merge<T, TComparer>(Span<T> src, Span<T> dst, int lo, int mid, int hi, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        int i = lo, j = mid, k = lo;
        while (i < mid && j < hi)
        {
            // The right side wins only when strictly smaller, so equal elements keep their order.
            dst[k++] = comparer.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
        }
        while (i < mid)
        {
            dst[k++] = src[i++];
        }
        while (j < hi)
        {
            dst[k++] = src[j++];
        }
    }
}
