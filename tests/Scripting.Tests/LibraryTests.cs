/*
 * Checks the helper objects that scripts get beside plain Lua: 64-bit Number values, the
 * MersenneTwister generator and typed repeated fields. The tests run short scripts in a fresh
 * LuaEnv and compare either the returned value or asserts inside the script.
 */
namespace Tarnby.Scripting.Tests;

public sealed class LibraryTests : IDisposable
{
    private readonly LuaEnv lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Results wrap at 64 bits: 2^32 times (2^32 + 3) is 2^64 + 3 * 2^32, which leaves 3 * 2^32.
    /// Float operands are first cut towards zero, so dividing by 0.9 is dividing by 0, which gives
    /// 0, while a remainder by 0 gives back the dividend. Conversion turns 1e30 into the maximum,
    /// infinity into the minimum and NaN into 0. PowFloat64 keeps its fraction: 16 to the power 0.5
    /// is 4, not 1.
    /// </summary>
    [Theory]
    [InlineData("n(max):Add(n(1))", long.MinValue)]
    [InlineData("n(min):SubFloat64(1.9)", long.MaxValue)]
    [InlineData("n(1 << 32):Mul(n((1 << 32) + 3))", 3L << 32)]
    [InlineData("n(min):Unm()", long.MinValue)]
    [InlineData("n(min):Div(n(-1))", long.MinValue)]
    [InlineData("n(-7):Div(n(2))", -3)]
    [InlineData("n(7):DivFloat64(0.9)", 0)]
    [InlineData("n(-7):Mod(n(2))", -1)]
    [InlineData("n(7):ModFloat64(-2)", 1)]
    [InlineData("n(7):Mod(n(0))", 7)]
    [InlineData("n(min):Mod(n(-1))", 0)]
    [InlineData("n(0):AddFloat64(-2.9)", -2)]
    [InlineData("n(0):AddFloat64(1e30)", long.MaxValue)]
    [InlineData("n(0):AddFloat64(math.huge)", long.MinValue)]
    [InlineData("n(5):MulFloat64(0/0)", 0)]
    [InlineData("n(2):Pow(n(10))", 1024)]
    [InlineData("n(0):Pow(n(-1))", long.MinValue)]
    [InlineData("n(16):PowFloat64(0.5)", 4)]
    [InlineData("Number.CloneInt64(Number.ParseInt64(' -42 '))", -42)]
    public void Arithmetic_wraps_truncates_and_never_fails(string expression, long expected) =>
        Assert.Equal(
            expected,
            lua.DoString<long>(
                $"local n, min, max = Number.NewInt64, math.mininteger, math.maxinteger; return {expression}:Int64()"
            )
        );

    /// <summary>
    /// The low halves of -1 and 0xFFFFFFFF are equal, so only the signed high halves, -1 and 0, can
    /// order them. Comparing with a float cuts it towards zero first, so -1.9 equals -1; nothing
    /// here is less than infinity, because that converts to the minimum.
    /// </summary>
    [Fact]
    public void The_halves_compare_as_one_signed_number() =>
        lua.DoString(
            """
            local minus, big = Number.NewInt64(-1), Number.NewInt64(0xFFFFFFFF)
            assert(minus.high == -1 and minus.low == big.low and big.high == 0 and big:ToStr() == "4294967295")
            assert(minus:Lt(big) and not big:Le(minus) and not big:Eq(minus) and not big:Lt(big))
            assert(minus:EqFloat64(-1.9) and minus:LeFloat64(-1.9) and not big:LtFloat64(math.huge))
            """
        );

    /// <summary>
    /// Every draw goes through a new generator restored from the saved state, so a state that lost
    /// anything would spoil the 10,000th value, checked after the loop. The leading bytes 71 02 are
    /// 625 in little-endian order, one more than the 624 words of state, and mark a generator not
    /// yet seeded. After Seed(10) they are 70 02, or 624, and the first word holds the seed.
    /// Deserialize must ignore what follows the state.
    /// </summary>
    [Fact]
    public void The_generator_gives_the_published_values_across_saving_and_restoring() =>
        lua.DoString(
            """
            local random = Lib.MersenneTwister()
            assert(random:Serialize() == "\x71\x02" .. ("\0"):rep(2498))
            for _ = 1, 9999 do
              local state = random:Serialize()
              random = Lib.MersenneTwister(); random:Deserialize(state .. "ignored"); random:UInt32()
            end
            assert(random:UInt32() == 4123659995)
            random:Seed(10)
            assert(random:Serialize():sub(1, 8) == "\x70\x02\0\0\10\0\0\0" and random:UInt32() == 3312796937)
            """
        );

    [Fact]
    public void The_generators_self_test_succeeds()
    {
        // The self-test reports through the console, which belongs to the whole process, so the
        // writer in place is kept and put back in the finally block even when the script fails.
        var (console, output) = (Console.Out, new StringWriter());
        Console.SetOut(output);
        try
        {
            lua.DoString("Lib.MersenneTwister.test()");
        }
        finally
        {
            Console.SetOut(console);
        }
        Assert.Equal("success", output.ToString().Trim());
    }

    /// <summary>
    /// The bytes are those of field 1: the tag 0A, a length, then the content. Uint64 takes -1 as
    /// the largest unsigned value, ten bytes as a varint, yet reads back as -1 in Lua. An added
    /// false is kept as a byte, since list items are never left out as defaults.
    /// </summary>
    [Theory]
    [InlineData("Uint64", "-1", "0A0AFFFFFFFFFFFFFFFFFF01")]
    [InlineData("Float32", "0.5", "0A040000003F")]
    [InlineData("Bool", "false", "0A0100")]
    [InlineData("String", "'a'", "0A0161")]
    public void Scalar_lists_hold_their_type(string type, string value, string hex)
    {
        var bytes = lua.DoString<byte[]>(
            $"local l = luasup.RepeatedField.New{type}Repeated(); l:Add({value}); assert(l[1] == {value}); return l:ToByteArray()"
        );
        Assert.Equal(hex, Convert.ToHexString(bytes!));
    }
}
