namespace Vizovudive.TriviaController;

/// <summary>
/// Seeded subtractive pseudo-random generator (modulus 2^31 - 1). Every phone at a venue must
/// draw the same sequence from the same seed, so this never delegates to System.Random, whose
/// sequence is different and may change between runtimes.
/// </summary>
public class LegacyRandom
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;

    // Entry 0 is never read; the table runs 1..55.
    private readonly int[] SeedArray = new int[56];
    private int inext;
    private int inextp;

    public LegacyRandom()
        : this(Environment.TickCount)
    {
    }

    public LegacyRandom(int Seed)
    {
        unchecked
        {
            // The absolute value of int.MinValue wraps to itself instead of throwing: any seed,
            // however it was derived, must give a generator.
            int magnitude = Seed < 0 ? -Seed : Seed;
            int mj = MSEED - magnitude;
            SeedArray[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int k = 21 * i % 55;
                SeedArray[k] = mk;
                mk = mj - mk;
                if (mk < 0)
                {
                    mk += MBIG;
                }

                mj = SeedArray[k];
            }

            for (int pass = 0; pass < 4; pass++)
            {
                for (int i = 1; i < 56; i++)
                {
                    SeedArray[i] -= SeedArray[1 + (i + 30) % 55];
                    if (SeedArray[i] < 0)
                    {
                        SeedArray[i] += MBIG;
                    }
                }
            }
        }

        inext = 0;
        inextp = 31;
    }

    /// <summary>A double in [0, 1).</summary>
    public virtual double Sample()
    {
        unchecked
        {
            if (++inext >= 56)
            {
                inext = 1;
            }

            if (++inextp >= 56)
            {
                inextp = 1;
            }

            int r = SeedArray[inext] - SeedArray[inextp];
            if (r < 0)
            {
                r += MBIG;
            }

            SeedArray[inext] = r;
            return r * (1.0 / MBIG);
        }
    }

    /// <summary>0 to 2147483646.</summary>
    public virtual int Next()
    {
        return (int)(Sample() * MBIG);
    }

    /// <summary>0 to maxValue - 1 (0 when maxValue is 0).</summary>
    public virtual int Next(int maxValue)
    {
        if (maxValue < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxValue), "Max value is less than min value.");
        }

        return (int)(Sample() * maxValue);
    }

    /// <summary>minValue to maxValue - 1; minValue when both are equal.</summary>
    public virtual int Next(int minValue, int maxValue)
    {
        if (maxValue < minValue)
        {
            throw new ArgumentOutOfRangeException(nameof(minValue), "Min value is greater then max value.");
        }

        // The span is taken as unsigned so that the full int range still works; the product is
        // non-negative, so truncating it is a floor, and the offset is added afterwards.
        uint range = unchecked((uint)(maxValue - minValue));
        long value = (long)(Sample() * range) + minValue;
        int result = unchecked((int)value);

        // Rounding of the product can reach the excluded upper bound.
        if (maxValue > minValue && result == maxValue)
        {
            result--;
        }

        return result;
    }

    public virtual void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (byte)(Sample() * 256);
        }
    }

    public virtual double NextDouble()
    {
        return Sample();
    }
}
