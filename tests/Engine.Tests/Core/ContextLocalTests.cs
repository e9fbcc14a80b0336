/*
 * Checks that ContextLocal statics hold a separate value per engine, starting from the initial
 * value given to the constructor, and that locals of different types do not mix.
 */
using System.Threading.Tasks;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Core;

public sealed class ContextLocalTests
{
    private static readonly ContextLocal<int> _counter = new(5);
    private static readonly ContextLocal<string> _name = new("first");
    private static readonly ContextLocal<float> _rate = new(1.5f);

    [Fact]
    public void Locals_of_different_types_keep_their_own_values()
    {
        using HeadlessHost host = TestHosts.Create();
        _name.Value = "changed";
        _rate.Value = 2.5f;
        _counter.Value = 8;
        Assert.Equal(("changed", 2.5f, 8), (_name.Value, _rate.Value, _counter.Value));
    }

    [Fact]
    public async Task Each_engine_sees_its_own_value()
    {
        // Awaited before the second host exists, so the 99 has already been written when that host
        // reads its counter and must still find 5.
        int other = await Task.Run(() =>
        {
            using HeadlessHost host = TestHosts.Create();
            _counter.Value = 99;
            return _counter.Value;
        });

        using HeadlessHost mine = TestHosts.Create();
        Assert.Equal(5, _counter.Value);
        _counter.Value++;
        Assert.Equal(6, _counter.Value);
        Assert.Equal(99, other);
    }
}
