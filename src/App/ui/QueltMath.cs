using System.Numerics;
using System.Text;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.UI;

public static class QueltMath
{
    public static float fFloatThreshold = 0.0001f;

    public static bool FloatEquals(float _fCurr, float _fEquals) => Math.Abs(_fEquals - _fCurr) <= fFloatThreshold;

    /// <summary><paramref name="fRaiseThis"/> multiplied by itself <paramref name="iToThisPower"/> times; 1 for a power of 0 or less.</summary>
    public static float CalculateRaiseToPower(float fRaiseThis, int iToThisPower)
    {
        var result = 1f;
        for (var i = 0; i < iToThisPower; i++)
            result *= fRaiseThis;
        return result;
    }

    /// <summary><paramref name="iNumber"/>! in 32-bit integers (wraps past 12!); the caller passes 1 or more.</summary>
    public static int CalculateFactorial(int iNumber)
    {
        var result = 1;
        for (var i = 2; i <= iNumber; i++)
            result = unchecked(result * i);
        return result;
    }

    public static int CalculateBinomialCoefficient(int n, int k)
    {
        if (k == 0 || k == n)
            return 1;
        return CalculateFactorial(n) / (CalculateFactorial(k) * CalculateFactorial(n - k));
    }

    /// <summary>The point at <paramref name="fLambda"/> of the Bézier curve over the given control points.</summary>
    public static Vector3 CalculateBezier(IReadOnlyList<Vector3> CurvePoints, float fLambda)
    {
        var m = CurvePoints.Count - 1;
        var result = Vector3.Zero;
        for (var i = 0; i <= m; i++)
        {
            var weight = CalculateBinomialCoefficient(m, i) * CalculateRaiseToPower(fLambda, i) * CalculateRaiseToPower(1f - fLambda, m - i);
            result += CurvePoints[i] * weight;
        }
        return result;
    }

    /// <summary>The last digit of every offset from 0 to <paramref name="nMaxExclusive"/> − 1 that is not excluded.</summary>
    public static string GenerateRandomRangeNonRepeatingString(int nMaxExclusive, List<int>? lExludedNumbers)
    {
        var sb = new StringBuilder();
        for (var k = 0; k < nMaxExclusive; k++)
            if (lExludedNumbers == null || !lExludedNumbers.Contains(k))
                sb.Append((char)('0' + k % 10));
        return sb.ToString();
    }

    /// <summary>
    /// <paramref name="nNumberOfRandomNumbers"/> distinct numbers <paramref name="nMin"/> + k, k below
    /// <paramref name="nMaxExclusive"/> − <paramref name="nMin"/> and not among the excluded offsets; null (logged)
    /// when there are not enough candidates.
    /// </summary>
    public static List<int>? RandomRangeNonRepeating(int nMin, int nMaxExclusive, int nNumberOfRandomNumbers, List<int>? lExludedNumbers,
        Random? random = null)
    {
        var candidates = new List<int>();
        for (var k = 0; k < nMaxExclusive - nMin; k++)
            if (lExludedNumbers == null || !lExludedNumbers.Contains(k))
                candidates.Add(k);
        if (candidates.Count < nNumberOfRandomNumbers)
        {
            EngineLog.Error("Not a large enough max<" + nMaxExclusive + "> to return " + nNumberOfRandomNumbers
                            + " unique numbers while exluding " + (lExludedNumbers?.Count ?? 0) + " numbers.");
            return null;
        }
        random ??= Random.Shared;
        var result = new List<int>(Math.Max(0, nNumberOfRandomNumbers));
        for (var i = 0; i < nNumberOfRandomNumbers; i++)
        {
            var at = random.Next(candidates.Count);
            result.Add(nMin + candidates[at]);
            candidates.RemoveAt(at);
        }
        return result;
    }

    /// <summary>As the other form, filling <paramref name="lResults"/> (emptied first; left empty on the error).</summary>
    public static void RandomRangeNonRepeating(List<int> lResults, int nMin, int nMaxExclusive, int nNumberOfRandomNumbers,
        List<int>? lExludedNumbers, Random? random = null)
    {
        lResults.Clear();
        var numbers = RandomRangeNonRepeating(nMin, nMaxExclusive, nNumberOfRandomNumbers, lExludedNumbers, random);
        if (numbers != null)
            lResults.AddRange(numbers);
    }
}
