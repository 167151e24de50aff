/*
 * Checks that the generic box starts at the default of its type and that a long in it is read
 * whole while another thread writes it.
 */
namespace App.Tests.Util;

public class RefTests
{
    [Fact]
    public void A_new_box_holds_the_default()
    {
        Assert.Equal(0, new Ref<int>().value);
        Assert.Equal(0L, new Ref<long>().value);
    }

    [Fact]
    public void A_reader_never_sees_a_torn_64_bit_value()
    {
        // The boxes rely on 64-bit aligned accesses being indivisible.
        Assert.True(Environment.Is64BitProcess);
        var box = new Ref<long>();
        const long allBits = -1L; // every bit of both halves differs from 0
        bool stop = false;
        var writer = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                box.value = allBits;
                box.value = 0L;
            }
        });
        writer.Start();
        try
        {
            for (int i = 0; i < 2_000_000; i++)
            {
                long seen = box.value;
                // A torn read would mix the halves, for example 00000000FFFFFFFF.
                if (seen != 0L && seen != allBits) Assert.Fail($"Torn read: {seen:X16}");
            }
        }
        finally
        {
            // Done in finally so that a failed check still ends the writer's loop; Join would wait
            // for ever if the flag were not set first.
            Volatile.Write(ref stop, true);
            writer.Join();
        }
    }
}
