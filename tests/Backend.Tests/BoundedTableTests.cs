using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>The tables that callers fill, one entry a login or an address, stay within their bound.</summary>
public sealed class BoundedTableTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public void AFullTableDropsTheForgottenThenTheLeastLatelyUsedDownToHalfAndANewKeyAloneMakesRoom()
    {
        // Entry n was last used n minutes after the start; the odd ones below 6 are forgotten.
        var table = Enumerable.Range(0, 10).ToDictionary(n => n, n => n);
        bool IsForgotten(int n) => n % 2 == 1 && n < 6;
        DateTimeOffset LastUse(int n) => Start.AddMinutes(n);

        table.MakeRoomFor(3, bound: 10, IsForgotten, LastUse);
        Assert.Equal(10, table.Count);

        table.MakeRoomFor(10, bound: 10, IsForgotten, LastUse);
        Assert.Equal([4, 6, 7, 8, 9], [.. table.Keys.Order()]);
    }
}
