using Xiangqi.Engine;
using Xiangqi.Game;

namespace Xiangqi.Tests.Game;

public sealed class MyDataTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(-2, -2, 0)]
    public void Taking_a_point_never_stores_less_than_zero(int stored, int inMemoryAfter, int storedAfter)
    {
        var store = SettingsStore.InMemory(new Log(toStandardError: false));
        store.SetInt("score", stored);
        var data = new MyData(store);
        data.subtractScore();
        Assert.Equal(inMemoryAfter, data.QiHunMyScore);
        Assert.Equal(storedAfter, store.GetInt("score"));
    }
}
