namespace Ludo.Shared.Art;

/// <summary>
/// Trigonometry built from plain arithmetic only. The runtime's Math.Sin and friends call into the
/// platform's C library, whose last bits differ between a phone and a server; our pictures and sounds
/// must come out byte for byte the same everywhere, so everything that feeds a pixel or a sample goes
/// through these instead.
/// </summary>
public static class ArtMath
{
    public const double Tau = Math.PI * 2;

    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then fold into [-pi/2, pi/2] where the series converges fast.
        double k = Math.Floor(x / Tau + 0.5);
        x -= k * Tau;
        if (x > Math.PI / 2) x = Math.PI - x;
        else if (x < -Math.PI / 2) x = -Math.PI - x;
        double x2 = x * x;
        // Taylor series to x^15: error below 1e-12 on the folded range.
        double term = x, sum = x;
        for (int n = 1; n <= 7; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + Math.PI / 2);

    public static float Sinf(float x) => (float)Sin(x);
    public static float Cosf(float x) => (float)Cos(x);

    /// <summary>e^x from a series on a reduced argument; used for envelopes and pitch curves.</summary>
    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) return double.PositiveInfinity;
        // e^x = 2^k * e^r with |r| <= ln2/2.
        const double ln2 = 0.6931471805599453;
        double k = Math.Floor(x / ln2 + 0.5);
        double r = x - k * ln2;
        double term = 1, sum = 1;
        for (int n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>log2 of a positive number: exponent split off exactly, the mantissa through an atanh series.</summary>
    public static double Log2(double x)
    {
        if (!(x > 0)) return double.NaN;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e); // 1 <= m < 2
        double z = (m - 1) / (m + 1), z2 = z * z, term = z, sum = 0;
        for (int k = 0; k < 24; k++)
        {
            sum += term / (2 * k + 1);
            term *= z2;
        }
        return e + 2 * sum / 0.6931471805599453;
    }

    /// <summary>2^x, the natural way to turn semitones into frequency ratios.</summary>
    public static double Exp2(double x) => Exp(x * 0.6931471805599453);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
