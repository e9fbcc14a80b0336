using System.Threading.Tasks;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Core;

public sealed class ContextLocalTests
{
    private static readonly ContextLocal<int> _counter = new(5);

    [Fact]
    public async Task Each_engine_sees_its_own_value()
    {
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
