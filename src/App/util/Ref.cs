namespace App;

/// <summary>
/// A box around one value, shared between the work that updates it (often on a worker thread) and
/// the display that polls it once a frame. The app runs as a 64-bit process only, where reads and
/// writes of the boxed 32- and 64-bit numbers are single indivisible accesses: a reader sees the old
/// or the new value, never a mix.
/// </summary>
public sealed class Ref<T>
{
#pragma warning disable IDE1006, CA1051 // the public field is the box's whole contract
    /// <summary>The boxed value; the type's default until set.</summary>
    public T value = default!;
#pragma warning restore IDE1006, CA1051
}
