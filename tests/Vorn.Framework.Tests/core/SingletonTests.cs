/*
 * Checks that a Singleton makes its instance on the first read of Instance, shares it afterwards,
 * and makes a new one once the stored field is set to null.
 */
using LibVorn;

namespace Vorn.Framework.Tests;

public sealed class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Counts constructor calls.
        /// </summary>
        public static int made;
        public Counted() => made++;
    }

    [Fact]
    public void The_instance_is_made_on_first_use_and_then_shared()
    {
        Assert.Null(Counted.instancce);
        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.Same(first, Counted.instancce);
        Assert.Equal(1, Counted.made);

        Counted.instancce = null; // a dropped instance is made again
        Assert.NotSame(first, Counted.Instance);
        Assert.Equal(2, Counted.made);
    }
}
