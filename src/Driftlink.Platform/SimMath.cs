namespace Driftlink.Platform;

/// <summary>
/// Sine, cosine and arc tangent computed here from + − × ÷ alone, in doubles, so every platform gets the same
/// bits: the runtime's own come from the platform's C library and may differ in the last bit, which would make a
/// recorded run play out differently on another machine. Everything a run's outcome depends on uses these.
/// </summary>
public static class SimMath
{
    const double HalfPi = 1.5707963267948966;
    const double TwoOverPi = 0.6366197723675814;
    // Pi/2 split in two, so k·pi/2 is taken off an angle without losing its low bits.
    const double HalfPiHigh = 1.5707963267341256;
    const double HalfPiLow = 6.077100506506192e-11;
    const double TwoPi = 6.283185307179586;
    const double SixthPi = 0.5235987755982988;
    const double Sqrt3 = 1.7320508075688772;
    const double TanTwelfthPi = 0.2679491924311227;

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int quadrant);
        return (quadrant & 3) switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int quadrant);
        return (quadrant & 3) switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    /// <summary>The angle of (x, y) in radians, in [−π, π], as the usual atan2 defines it at zeros.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (y == 0.0)
        {
            // The sign of a zero y picks the side, and x's sign (even a zero's) picks 0 or pi.
            bool xNegative = x < 0.0 || (x == 0.0 && double.IsNegative(x));
            return xNegative ? CopySign(Math.PI, y) : y;
        }
        if (x == 0.0) return y > 0.0 ? HalfPi : -HalfPi;
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            double ax = double.IsInfinity(x) ? (x > 0 ? 1 : -1) : 0, ay = double.IsInfinity(y) ? (y > 0 ? 1 : -1) : 0;
            if (ax == 0) return CopySign(HalfPi, y);
            if (ay == 0) return ax > 0 ? CopySign(0.0, y) : CopySign(Math.PI, y);
            return Atan2(ay, ax);
        }
        double absY = Math.Abs(y), absX = Math.Abs(x);
        double angle = absY <= absX ? Atan(absY / absX) : HalfPi - Atan(absX / absY);
        if (x < 0.0) angle = Math.PI - angle;
        return y < 0.0 ? -angle : angle;
    }

    /// <summary>The arc tangent of z in [0, 1].</summary>
    static double Atan(double z)
    {
        // atan z = pi/6 + atan((z·√3 − 1) / (z + √3)) brings z under tan(pi/12), where the series is short.
        double offset = 0.0;
        if (z > TanTwelfthPi)
        {
            z = (z * Sqrt3 - 1.0) / (z + Sqrt3);
            offset = SixthPi;
        }
        double z2 = z * z, term = z, sum = z;
        for (int n = 3; n <= 29; n += 2)
        {
            term = -term * z2;
            sum += term / n;
        }
        return offset + sum;
    }

    /// <summary>x less the nearest multiple of pi/2 (which one, in <paramref name="quadrant"/>).</summary>
    static double Reduce(double x, out int quadrant)
    {
        // Far out the split constants lose the remainder's bits; a whole turn off first keeps it in range.
        if (Math.Abs(x) > 1e5) x -= Math.Floor(x / TwoPi) * TwoPi;
        double k = Math.Round(x * TwoOverPi);
        quadrant = (int)(long)k;
        return x - k * HalfPiHigh - k * HalfPiLow;
    }

    static double SinKernel(double r)
    {
        double r2 = r * r, term = r, sum = r;
        for (int n = 2; n <= 16; n += 2)
        {
            term = -term * r2 / (n * (n + 1));
            sum += term;
        }
        return sum;
    }

    static double CosKernel(double r)
    {
        double r2 = r * r, term = 1.0, sum = 1.0;
        for (int n = 1; n <= 16; n += 2)
        {
            term = -term * r2 / (n * (n + 1));
            sum += term;
        }
        return sum;
    }

    static double CopySign(double magnitude, double sign) => double.IsNegative(sign) ? -Math.Abs(magnitude) : Math.Abs(magnitude);
}
