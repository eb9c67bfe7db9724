namespace BibleQuiz.ContentTool;

/// <summary>
/// Exact chances for the pattern checks. A score is a whole number (the checks count in twelfths of a point,
/// so a hit shared by 1-4 tied answers is still whole); a distribution is an array: pmf[s] = P(score = s).
/// </summary>
public static class Chance
{
    /// <summary>The distribution of a sum of independent scores, each given as (value, probability) pairs.</summary>
    public static double[] SumOf(IEnumerable<(int Value, double P)[]> parts)
    {
        var pmf = new double[] { 1 };
        foreach (var part in parts)
        {
            var next = new double[pmf.Length + part.Max(x => x.Value)];
            for (int s = 0; s < pmf.Length; s++)
            {
                if (pmf[s] == 0) continue;
                foreach (var (value, p) in part) next[s + value] += pmf[s] * p;
            }
            pmf = next;
        }
        return pmf;
    }

    public static double[] Binomial(int n, double p) => SumOf(Enumerable.Repeat(new[] { (1, p), (0, 1 - p) }, n));

    /// <summary>P(score ≥ observed).</summary>
    public static double AtLeast(double[] pmf, int observed) => pmf.Skip(Math.Max(0, observed)).Sum();

    /// <summary>
    /// Two-sided: the chance of a score no likelier than the one observed (the usual exact test; it needs no
    /// choice of how to split the tails, and the likeliest scores are never "far from chance").
    /// </summary>
    public static double NoLikelier(double[] pmf, int observed)
    {
        if (observed < 0 || observed >= pmf.Length) return 0;
        double limit = pmf[observed] * (1 + 1e-9);
        return Math.Min(1, pmf.Where(p => p <= limit).Sum());
    }

    /// <summary>Exact multinomial test that counts come from equally likely categories: the chance of counts no likelier than these.</summary>
    public static double UnevenCounts(IReadOnlyList<int> counts)
    {
        int n = counts.Sum(), k = counts.Count;
        var logFactorial = new double[n + 1];
        for (int i = 1; i <= n; i++) logFactorial[i] = logFactorial[i - 1] + Math.Log(i);
        double LogP(IEnumerable<int> c) => logFactorial[n] - c.Sum(x => logFactorial[x]) - n * Math.Log(k);

        double limit = LogP(counts) + 1e-9, total = 0;
        var current = new int[k];
        void Walk(int category, int left)
        {
            if (category == k - 1)
            {
                current[category] = left;
                double lp = LogP(current);
                if (lp <= limit) total += Math.Exp(lp);
                return;
            }
            for (int c = 0; c <= left; c++) { current[category] = c; Walk(category + 1, left - c); }
        }
        Walk(0, n);
        return Math.Min(1, total);
    }
}
