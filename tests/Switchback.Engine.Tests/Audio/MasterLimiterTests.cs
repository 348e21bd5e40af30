namespace Switchback.Engine.Tests;

public class MasterLimiterTests
{
    const int Rate = 22050;

    /// <summary>Stereo: the left channel a sine at <paramref name="amplitude"/>, the right half of it.</summary>
    static float[] Sine(float amplitude, float hz, float seconds, float from = 0f)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        for (var i = (int)(from * Rate); i < frames; i++)
        {
            samples[2 * i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
            samples[2 * i + 1] = samples[2 * i] * 0.5f;
        }

        return samples;
    }

    static float[] Limited(float[] input, out MasterLimiter limiter, int pieces = 1)
    {
        limiter = new MasterLimiter(Rate, channels: 2);
        var output = (float[])input.Clone();
        // Fed in pieces as a sound device asks for them: the state carries across.
        var frames = output.Length / 2;
        for (var p = 0; p < pieces; p++)
        {
            var from = frames * p / pieces;
            var to = frames * (p + 1) / pieces;
            limiter.Process(output.AsSpan(2 * from, 2 * (to - from)));
        }

        return output;
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.88f, 7)]
    public void BelowTheCeilingTheSignalPassesUntouched_OnlyLate(float amplitude, int pieces)
    {
        var input = Sine(amplitude, 440f, 0.5f);
        var output = Limited(input, out var limiter, pieces);
        var lag = limiter.Lookahead * 2;
        Assert.InRange(limiter.Lookahead, 1, Rate / 100);
        Assert.All(output.AsSpan(0, lag).ToArray(), v => Assert.Equal(0f, v));
        for (var i = lag; i < output.Length; i++)
        {
            Assert.Equal(input[i - lag], output[i]);
        }

        Assert.Equal(1f, limiter.LeastGain);
    }

    [Theory]
    // A sudden burst far over full scale, a steady overload, a single spike, and a burst fed in small pieces.
    [InlineData(4f, 440f, 1)]
    [InlineData(1.5f, 110f, 1)]
    [InlineData(1.2f, 3000f, 13)]
    public void ALoudBurstIsHeldUnderTheCeilingAndKeepsItsShape(float amplitude, float hz, int pieces)
    {
        // Quiet, then the burst starts at full level with no warning.
        var input = Sine(0.2f, hz, 1f);
        var loud = Sine(amplitude, hz, 1f, from: 0.3f);
        for (var i = (int)(0.3f * Rate) * 2; i < input.Length; i++)
        {
            input[i] = loud[i];
        }

        var output = Limited(input, out var limiter, pieces);
        var lag = limiter.Lookahead * 2;
        Assert.True(output.Max(MathF.Abs) <= MasterLimiter.Ceiling * 1.0001f, $"peak {output.Max(MathF.Abs)}");
        // Turned down, not clipped: each frame is its input times one gain for both channels, and
        // that gain glides, never jumping from one sample to the next as a clipped wave would.
        var (last, lastAt) = (1f, lag - 2);
        for (var i = lag; i + 1 < output.Length; i += 2)
        {
            if (MathF.Abs(input[i - lag]) < 0.05f)
            {
                continue;
            }

            var gain = output[i] / input[i - lag];
            Assert.Equal(gain, output[i + 1] / input[i + 1 - lag], 4);
            Assert.True(MathF.Abs(gain - last) / ((i - lastAt) / 2) < 0.03f, $"the gain jumps from {last} to {gain} at frame {i / 2}");
            (last, lastAt) = (gain, i);
        }

        // Held down to what the burst needs, not further: its peaks still reach the ceiling.
        var end = output.AsSpan(output.Length - Rate / 5 * 2).ToArray();
        Assert.InRange(end.Max(MathF.Abs), MasterLimiter.Ceiling * 0.97f, MasterLimiter.Ceiling * 1.0001f);
        Assert.InRange(limiter.LeastGain, MasterLimiter.Ceiling / amplitude, MasterLimiter.Ceiling / amplitude * 1.03f);
    }

    [Theory]
    // A lone sample far over full scale (a click) on both channels or one, at the start of a piece or inside one.
    [InlineData(3f, 3f, 0)]
    [InlineData(0f, -5f, 1000)]
    [InlineData(2f, 0.1f, 517)]
    public void ALoneSpikeIsHeldUnderTheCeilingToo(float left, float right, int frame)
    {
        var input = new float[2 * 2000];
        input[2 * frame] = left;
        input[2 * frame + 1] = right;
        var output = Limited(input, out var limiter, pieces: 4);
        Assert.True(output.Max(MathF.Abs) <= MasterLimiter.Ceiling * 1.0001f, $"peak {output.Max(MathF.Abs)}");
        // Turned down to the ceiling, not to nothing.
        Assert.Equal(MasterLimiter.Ceiling, output.Max(MathF.Abs), 3);
    }

    [Fact]
    public void AfterTheBurstTheGainEasesBackUp()
    {
        var input = Sine(0.3f, 440f, 1.5f);
        for (var i = (int)(0.2f * Rate) * 2; i < (int)(0.3f * Rate) * 2; i++)
        {
            input[i] *= 10f;
        }

        var limiter = new MasterLimiter(Rate, channels: 2);
        var burstEnd = (int)(0.3f * Rate) * 2 + limiter.Lookahead * 2;
        limiter.Process(input.AsSpan(0, burstEnd + Rate / 50 * 2));
        // 20 ms after the burst it is still easing up, so the music under it does not pump.
        Assert.InRange(limiter.Gain, 0.3f, 0.5f);
        limiter.Process(input.AsSpan(burstEnd + Rate / 50 * 2));
        Assert.True(limiter.Gain > 0.999f, $"still at {limiter.Gain} a second later");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABrokenSampleIsSilence_AndLeavesTheGainAlone(float broken)
    {
        var input = Sine(0.5f, 440f, 0.2f);
        input[100] = broken;
        var output = Limited(input, out var limiter);
        Assert.All(output, v => Assert.True(float.IsFinite(v)));
        Assert.Equal(0f, output[100 + limiter.Lookahead * 2]);
        Assert.Equal(1f, limiter.Gain);
    }
}
