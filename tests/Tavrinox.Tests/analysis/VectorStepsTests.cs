/*
 * Guards the array steps of TavrinoxUroflow: smoothing, removal of negatives, the maximum, and the
 * conversion of volumes to flows. Each test computes the expected result with a plain loop, calls
 * the real method on the same input and compares the two by bit pattern. Curve supplies repeatable
 * awkward data and Lengths the sizes. Several arrays are longer than the count passed in, so a
 * write past that count shows up as a difference. The loops here define the required results, down
 * to the order of float operations.
 */
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

/// <summary>
/// The conditioning and decoding steps that work eight samples at a time against the sample loop each replaces,
/// written out here plainly, bit for bit (negative zeros and NaNs included), over lengths around the vector width and
/// values that take each branch of the loop.
/// </summary>
public class VectorStepsTests
{
    /// <summary>
    /// Besides the multiples of eight and their neighbours, 4 and 5 lie either side of the filter's
    /// smallest input. With two points lost at each end, 12 and 20 leave exactly 8 and 16 points to
    /// smooth, and 11, 13, 19 and 21 miss that by one.
    /// </summary>
    public static TheoryData<int> Lengths() => [0, 1, 4, 5, 8, 9, 11, 12, 13, 16, 19, 20, 21, 27, 100, 6000];

    /// <summary>Noisy flows with runs, negative values, negative zeros, NaNs and equal neighbours.</summary>
    private static float[] Curve(int length, int seed)
    {
        var random = new Random(seed);
        var curve = new float[length];
        for (int i = 0; i < length; i++)
        {
            // A guard that fails falls through to the ordinary positive flow: case 3 at index 0,
            // which has no neighbour to copy, and case 4 unless the seed is a multiple of three.
            // Seeds 0 and 3 can therefore give NaNs, while seeds 1 and 2 give none.
            curve[i] = random.Next(12) switch
            {
                0 => -0f,
                1 => 0f,
                2 => -random.Next(1, 500) / 7f,
                3 when i > 0 => curve[i - 1],
                4 when seed % 3 == 0 => float.NaN,
                _ => random.Next(0, 3000) / 100f,
            };
        }
        return curve;
    }

    private static void AssertBitsEqual(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // Comparing floats with == would take −0 for +0 and would fail a NaN against itself.
            if (BitConverter.SingleToInt32Bits(expected[i]) != BitConverter.SingleToInt32Bits(actual[i]))
            {
                Assert.Fail($"index {i}: expected {expected[i]:R}, got {actual[i]:R}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Savitzky_Golay_smooths_every_point_from_its_five_inputs(int n)
    {
        for (int seed = 0; seed < 6; seed++)
        {
            // The three values past n must come back unchanged, which the clones below carry into
            // both arrays.
            float[] input = Curve(n + 3, seed);
            float[] expected = (float[])input.Clone();
            for (int k = 0; k < n; k++)
            {
                // The weights add up to 35, so a flat stretch of 7 gives 245 / 35 = 7. Two points
                // at each end become zero, as does the whole range when n is below five.
                // Neighbours are read from the untouched input, so the in-place filter must not
                // feed smoothed values into later points.
                expected[k] = n < 5 || k < 2 || k >= n - 2 ? 0
                    : (-3 * input[k - 2] + 12 * input[k - 1] + 17 * input[k] + 12 * input[k + 1] - 3 * input[k + 2]) / 35;
            }
            float[] actual = (float[])input.Clone();

            TavrinoxUroflow.SavitzkyGolayFilter(actual, (uint)n);

            AssertBitsEqual(expected, actual);
        }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Negatives_become_zero_and_negative_zeros_and_NaNs_stay(int n)
    {
        float[] input = Curve(n + 3, 3);
        // A comparison with zero is false for both −0 and NaN, so they pass through with their
        // bits intact, as do the values from index n on.
        float[] expected = input.Select((v, i) => i < n && v < 0 ? 0 : v).ToArray();

        TavrinoxUroflow.RemoveNegatives(input, (uint)n);

        AssertBitsEqual(expected, input);
    }

    public static TheoryData<float[]> MaximumCases() => new()
    {
        // +0 and −0 as the largest value, the later one in an earlier lane of the vectors: the first zero counts.
        { [-1f, -2, -0f, -3, -4, -5, -6, -7, -8, 0f, -1, -2, -3, -4, -5, -6, -7, -8, -9] },
        { [-1f, -2, 0f, -3, -4, -5, -6, -7, -8, -0f, -1, -2, -3, -4, -5, -6, -7, -8, -9] },
        { [-0f, -2, 0f, -3, -4, -5, -6, -7, -8, 0f, -1, -2, -3, -4, -5, -6, -7, -8, 0] },
        // A NaN first stays; later NaNs are passed over.
        { [float.NaN, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17] },
        { [1f, float.NaN, 2, 3, float.NaN, 5, 6, 7, 8, 9, 40, float.NaN, 3, 1, 2, 3, 4, 5, 6] },
        // All negative, and the largest in the tail the vectors leave.
        { [-9f, -8, -7, -6, -5, -4, -3, -2, -1, -20, -3, -4, -5, -6, -7, -8, -9, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(MaximumCases))]
    public void Maximum_is_the_first_value_not_below_the_others(float[] values)
    {
        // Trying each prefix moves the end of the data through the vector lanes and the leftover
        // tail.
        for (int count = 1; count <= values.Length; count++)
        {
            float expected = values[0];
            for (int i = 1; i < count; i++)
            {
                // The strict comparison keeps the earlier of two equal values, including −0 before
                // +0. It is false whenever a NaN takes part, so a leading NaN stays and a later
                // one is ignored.
                if (values[i] > expected)
                {
                    expected = values[i];
                }
            }
            AssertBitsEqual([expected], [TavrinoxUroflow.MaxOf(values, count)]);
        }
    }

    [Fact]
    public void Maximum_of_random_curves_matches_the_plain_loop()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            // Lengths go from 1 to 1444 in steps of 37, which passes through every remainder
            // modulo eight.
            float[] values = Curve(1 + seed * 37, seed);
            float expected = values[0];
            foreach (float v in values)
            {
                expected = v > expected ? v : expected;
            }
            AssertBitsEqual([expected], [TavrinoxUroflow.MaxOf(values, values.Length)]);
        }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Flows_and_flow_time_match_the_sample_loop(int n)
    {
        for (int seed = 0; seed < 6; seed++)
        {
            var random = new Random(seed);
            float[] volumes = new float[n + 2];
            uint[] stamps = new uint[n + 2];
            for (int i = 1; i < volumes.Length; i++)
            {
                // Rises, drops, drops of more than 2000 ml, repeated and earlier stamps.
                volumes[i] = volumes[i - 1] + random.Next(8) switch { 0 => -3000, 1 => -1.5f, 2 => 0, _ => random.Next(0, 700) / 100f };
                stamps[i] = random.Next(8) switch { 0 => stamps[i - 1], 1 => stamps[i - 1] - 50, _ => stamps[i - 1] + (uint)random.Next(1, 300) };
            }
            // Starts from random content, not zeros, because index 0 and the two places from n on
            // must keep what the caller had there.
            float[] expected = Curve(n + 2, seed + 1);
            float[] actual = (float[])expected.Clone();
            float expectedTime = 0;
            for (int i = 1; i < n; i++)
            {
                float dV = volumes[i] - volumes[i - 1];
                // A fall of more than 2000 ml counts as no change in volume, so the −3000 steps
                // give zero flow.
                dV = dV < -2000 ? 0 : dV;
                // The subtraction is unsigned: a stamp 50 ms earlier gives 4294967246 ms, a huge
                // positive interval and not a negative one. It therefore passes the check below
                // and yields a flow near zero.
                float dt = unchecked(stamps[i] - stamps[i - 1]) / 1000f;
                // A repeated stamp gives dt = 0; the flow is set to zero without dividing, and no
                // flow time is added.
                if (!(dt > 0))
                {
                    expected[i] = 0;
                    continue;
                }
                float q = dV / dt;
                if (q > 0.15f)
                {
                    // Uses the flow before it is limited. The float sum is built in sample order,
                    // since another order could round differently and fail the bit comparison.
                    expectedTime += dt;
                }
                // For example 7 ml in 50 ms is 140 ml/s and is held at 60, while a drop of 1.5 ml
                // gives zero.
                expected[i] = q > 60 ? 60 : q < 0 ? 0 : q;
            }

            TavrinoxUroflow.ArrayInToArrayDif(volumes, stamps, actual, out float time, (uint)n);

            AssertBitsEqual(expected, actual);
            AssertBitsEqual([expectedTime], [time]);
        }
    }
}
