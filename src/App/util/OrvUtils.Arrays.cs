namespace App;

public static partial class OrvUtils
{
    /// <summary>True when some element is the very same object (identity, not equal value).</summary>
    public static bool ExistInArray(object? inObjectToCheck, object?[] inObjectArray)
    {
        foreach (var element in inObjectArray)
        {
            if (ReferenceEquals(element, inObjectToCheck)) return true;
        }
        return false;
    }

    /// <summary>
    /// The elements of the first array less those of the second: each element of the second array
    /// removes the first equal string still left, so duplicates are taken away one by one.
    /// </summary>
    public static string[] GetElementDifference(string[] inArray1, string[] inArray2)
    {
        var left = new List<string>(inArray1);
        foreach (var s in inArray2) left.Remove(s);
        return left.ToArray();
    }

    /// <summary>Sum divided by count; an empty array gives not-a-number.</summary>
    public static float GetAverage(float[] inArray)
    {
        float sum = 0f;
        foreach (var f in inArray) sum += f;
        return sum / inArray.Length;
    }

    /// <summary>Whole-number sum divided by count, truncated towards zero; an empty array gives 0.</summary>
    public static int GetAverage(int[] inArray)
    {
        if (inArray.Length == 0) return 0;
        // The sum is kept in 64 bits so that large elements cannot wrap it round.
        long sum = 0;
        foreach (var i in inArray) sum += i;
        return (int)(sum / inArray.Length);
    }

    /// <summary>
    /// Shuffles in place so that every element leaves its place: from the last index down to 1, swaps
    /// element i with one drawn uniformly from the positions before it. Returns the same array.
    /// Frame-loop thread only (it draws from the shared random source).
    /// </summary>
    public static T[] Shuffle<T>(T[] inArrayToShuffle)
    {
        var random = Platform.Services.Random;
        for (int i = inArrayToShuffle.Length - 1; i >= 1; i--)
        {
            int j = random.Range(0, i);
            (inArrayToShuffle[i], inArrayToShuffle[j]) = (inArrayToShuffle[j], inArrayToShuffle[i]);
        }
        return inArrayToShuffle;
    }

    /// <summary>
    /// The element after <paramref name="inCurrentElement"/>, wrapping round to the first; an element
    /// not in the array also gives the first. With no current element: a uniformly drawn element when
    /// <paramref name="inRandomizeIfCurrentElementIsNull"/> is set, else the first. An empty array gives
    /// the type's default. Frame-loop thread only (it may draw from the shared random source).
    /// </summary>
    public static T? GetNextElementLoop<T>(T[] inArray, T? inCurrentElement, bool inRandomizeIfCurrentElementIsNull)
    {
        if (inArray.Length == 0) return default;
        if (inCurrentElement is null)
        {
            return inRandomizeIfCurrentElementIsNull ? inArray[Platform.Services.Random.Range(0, inArray.Length)] : inArray[0];
        }
        int index = Array.IndexOf(inArray, inCurrentElement);
        if (index < 0 || index == inArray.Length - 1) return inArray[0];
        return inArray[index + 1];
    }

    /// <summary>
    /// A new array of the first <paramref name="inArraySize"/> elements; the same array when the size
    /// is 0 or less or the array is shorter than it.
    /// </summary>
    public static T[] LimitSize<T>(T[] inArrayToLimit, int inArraySize)
    {
        if (inArraySize <= 0 || inArrayToLimit.Length < inArraySize) return inArrayToLimit;
        return inArrayToLimit[..inArraySize];
    }

    /// <summary>
    /// A new array of the last <paramref name="inArraySize"/> elements in their order; the same array
    /// under the conditions of <see cref="LimitSize{T}"/>. The input is not changed.
    /// </summary>
    public static float[] LimitSizeFromBack(float[] inArrayToLimit, int inArraySize)
    {
        if (inArraySize <= 0 || inArrayToLimit.Length < inArraySize) return inArrayToLimit;
        return inArrayToLimit[^inArraySize..];
    }
}
