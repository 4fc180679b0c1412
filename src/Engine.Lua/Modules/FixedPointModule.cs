/*
 * Gives Lua scripts fixed-point numbers held in plain Lua integers, where the raw value 65536
 * stands for 1.0. Open pushes the module table, and most entries go through Unary or Binary, which
 * check the arguments and apply a function on longs. Nothing marks an integer as fixed-point, so a
 * script has to convert with fromint or fromnumber before it mixes values.
 */
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>
/// "fixedpoint": deterministic Q47.16 arithmetic on Lua integers, identical on every machine: no floating
/// point is used once a value is converted (sqrt, sin and cos are integer algorithms).
/// </summary>
internal static unsafe class FixedPointModule
{
    public const int FractionBits = 16;
    public const long One = 1L << FractionBits;
    /// <summary>
    /// The three constants are rounded separately, so TwoPi is one more than twice Pi.
    /// </summary>
    private const long Pi = 205887;      // round(pi * 65536)
    private const long TwoPi = 411775;
    private const long HalfPi = 102944;

    public static int Open(IntPtr l)
    {
        Push(l,
        [
            ("fromnumber", F(&FromNumber)), ("fromint", F(&FromInt)), ("tonumber", F(&ToNumber)), ("toint", F(&ToInt)),
            ("add", F(&Add)), ("sub", F(&Sub)), ("mul", F(&Mul)), ("div", F(&Div)), ("abs", F(&Abs)),
            ("floor", F(&Floor)), ("ceil", F(&Ceil)), ("sqrt", F(&Sqrt)), ("sin", F(&Sin)), ("cos", F(&Cos)),
        ]);
        LuaApi.lua_pushinteger(l, One);
        LuaApi.lua_setfield(l, -2, "ONE");
        LuaApi.lua_pushinteger(l, FractionBits);
        LuaApi.lua_setfield(l, -2, "FRACTION_BITS");
        LuaApi.lua_pushinteger(l, Pi);
        LuaApi.lua_setfield(l, -2, "PI");
        return 1;
    }

    /// <summary>
    /// The 128-bit product keeps bits a long would lose before the shift. The shift rounds toward
    /// negative infinity: raw -1 times raw 1 gives -1, not 0.
    /// </summary>
    public static long Multiply(long a, long b) => (long)(((Int128)a * b) >> FractionBits);

    /// <summary>
    /// Shifts before dividing so the fraction survives: 1.0 / 2.0 is (65536 &lt;&lt; 16) / 131072 =
    /// 32768, or 0.5. The quotient is cut toward zero, unlike in Multiply.
    /// </summary>
    public static long Divide(long a, long b)
    {
        if (b == 0)
        {
            throw new DivideByZeroException("fixedpoint: division by zero");
        }
        return (long)(((Int128)a << FractionBits) / b);
    }

    /// <summary>
    /// Takes the integer root of a &lt;&lt; 16, which leaves the result scaled by 2^16 again: 4.0
    /// is raw 262144, shifted 2^34, and its root 131072 is 2.0.
    /// </summary>
    public static long SquareRoot(long a)
    {
        if (a < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(a), "fixedpoint: sqrt of a negative value");
        }
        var n = (UInt128)a << FractionBits;
        UInt128 x = 0, bit = (UInt128)1 << 126;
        // Must stop at the largest power of four not above n, as each later round settles one
        // binary digit of the root. For n = 0 it runs down to 0 and the result is 0.
        while (bit > n)
        {
            bit >>= 2;
        }
        while (bit != 0)
        {
            if (n >= x + bit)
            {
                n -= x + bit;
                x = (x >> 1) + bit;
            }
            else
            {
                x >>= 1;
            }
            bit >>= 2;
        }
        return (long)x;
    }

    public static long Sine(long x)
    {
        // The remainder keeps the sign of x, so a single step by TwoPi is enough to reach [-Pi,
        // Pi].
        x %= TwoPi;
        if (x > Pi)
        {
            x -= TwoPi;
        }
        else if (x < -Pi)
        {
            x += TwoPi;
        }
        // Fold into [-pi/2, pi/2] where the series converges fast.
        if (x > HalfPi)
        {
            x = Pi - x;
        }
        else if (x < -HalfPi)
        {
            x = -Pi - x;
        }
        var x2 = Multiply(x, x);
        long term = x, sum = x;
        for (var k = 1; k <= 6; k++)
        {
            // Each term is the last one times -x^2 / (2k(2k+1)), with divisors 6, 20, 42 up to
            // 156, so the series ends at x^13/13!.
            term = -Multiply(term, x2) / ((2 * k) * (2 * k + 1));
            sum += term;
        }
        return sum;
    }

    private static int Unary(IntPtr l, string fn, Func<long, long> f)
    {
        LuaApi.lua_pushinteger(l, f(CheckInteger(l, 1, fn)));
        return 1;
    }

    private static int Binary(IntPtr l, string fn, Func<long, long, long> f)
    {
        LuaApi.lua_pushinteger(l, f(CheckInteger(l, 1, fn), CheckInteger(l, 2, fn)));
        return 1;
    }

    private static int FromNumber(IntPtr l)
    {
        LuaApi.lua_pushinteger(l, (long)Math.Round(CheckNumber(l, 1, "fromnumber") * One, MidpointRounding.AwayFromZero));
        return 1;
    }

    private static int FromInt(IntPtr l) => Unary(l, "fromint", v => v << FractionBits);

    private static int ToNumber(IntPtr l)
    {
        LuaApi.lua_pushnumber(l, CheckInteger(l, 1, "tonumber") / (double)One);
        return 1;
    }

    /// <summary>
    /// The arithmetic shift floors: -1.5 is raw -98304 and gives -2.
    /// </summary>
    private static int ToInt(IntPtr l) => Unary(l, "toint", v => v >> FractionBits);

    private static int Add(IntPtr l) => Binary(l, "add", (a, b) => a + b);

    private static int Sub(IntPtr l) => Binary(l, "sub", (a, b) => a - b);

    private static int Mul(IntPtr l) => Binary(l, "mul", Multiply);

    private static int Div(IntPtr l) => Binary(l, "div", Divide);

    private static int Abs(IntPtr l) => Unary(l, "abs", Math.Abs);

    private static int Floor(IntPtr l) => Unary(l, "floor", v => v & ~(One - 1));

    /// <summary>
    /// Adding One - 1 before the mask lifts a fraction to the next whole: 98304 (1.5) becomes
    /// 131072 (2.0), while 65536 stays as it is.
    /// </summary>
    private static int Ceil(IntPtr l) => Unary(l, "ceil", v => (v + One - 1) & ~(One - 1));

    private static int Sqrt(IntPtr l) => Unary(l, "sqrt", SquareRoot);

    private static int Sin(IntPtr l) => Unary(l, "sin", Sine);

    private static int Cos(IntPtr l) => Unary(l, "cos", v => Sine(HalfPi - v));
}
