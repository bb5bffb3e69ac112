/*
 * Guards casts between enums that are declared twice: such a cast compares nothing but numbers, so
 * a member added or moved on one side would silently turn into another kind. The first test
 * compares names and numbers, the second only the numbers.
 */
using System.Globalization;

namespace Tarnby.Battle.Tests;

/// <summary>The configuration and the layers each declare some kinds, and the code casts between the two.</summary>
public class TwinEnumTests
{
    [Theory]
    [InlineData(typeof(GlobalConfig.EventType), typeof(CaveConfig.EventType))]
    [InlineData(typeof(GlobalConfig.MapObjectType), typeof(CaveConfig.MapObjectType))]
    public void BothGiveEveryNameTheSameNumber(Type one, Type other)
    {
        // Pairs each name with its number, so aliases are compared too. Converting to long works
        // whatever integer type an enum is based on, short of unsigned values beyond its range.
        static List<(string, long)> Members(Type type) =>
            [
                .. Enum.GetNames(type)
                    .Select(name => (name, Convert.ToInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture))),
            ];
        Assert.Equal(Members(one), Members(other));
    }

    [Fact]
    public void TheCaveEventsAreTheNumbersThatTheRulesStore() =>
        Assert.Equal(
            Enum.GetValues<Protocol.EventType>().Select(value => (int)value),
            Enum.GetValues<CaveConfig.EventType>().Select(value => (int)value)
        );
}
