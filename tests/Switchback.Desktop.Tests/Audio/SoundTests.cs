using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop.Tests.Audio;

public class SoundTests
{
    [Theory]
    [InlineData("score", 0.1f, 0.6f)]
    [InlineData("coin", 0.1f, 0.5f)]
    [InlineData("gameover", 0.4f, 1.5f)]
    [InlineData("button", 0.02f, 0.2f)]
    [InlineData("music", 4f, 20f)]
    [InlineData("something new", 0.05f, 0.5f)]
    public void EveryClipIsMadeAndAudible(string name, float minSeconds, float maxSeconds)
    {
        var samples = Synth.For(name);
        var seconds = samples.Length / (float)Synth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.True(samples.Max(s => Math.Abs((int)s)) > 3000, "too quiet to hear");
        // Faded out: no click at the end, and the music loops without one.
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 600);
    }

    [Fact]
    public void DistinctClipsSoundDifferent()
    {
        var names = RaylibAudio.KnownClips;
        var made = names.Select(Synth.For).ToArray();
        for (var i = 0; i < made.Length; i++)
        {
            for (var j = i + 1; j < made.Length; j++)
            {
                Assert.False(made[i].AsSpan().SequenceEqual(made[j]), $"{names[i]} and {names[j]} are the same sound");
            }
        }
    }

    [Theory]
    [InlineData(Key.Right, 960f)]
    [InlineData(Key.D, 960f)]
    [InlineData(Key.Left, 320f)]
    [InlineData(Key.A, 320f)]
    public void SteeringKeysHoldThePointerOnTheirHalf(Key key, float x)
    {
        var sample = default(InputSample);
        sample.SetKey(key, true);
        RaylibInput.ApplySteeringKeys(ref sample, 1280, 720);
        Assert.True(sample.PointerHeld);
        Assert.Equal(new Vector2(x, 360f), sample.Pointer);
    }

    [Fact]
    public void BothSteeringKeysCancel()
    {
        var sample = default(InputSample);
        sample.SetKey(Key.Left, true);
        sample.SetKey(Key.D, true);
        RaylibInput.ApplySteeringKeys(ref sample, 1280, 720);
        Assert.False(sample.PointerHeld);
    }
}

public class AudioDeviceTests
{
    [Fact]
    public void WithoutASoundCardTheGameRunsSilentAfterOneWarning()
    {
        Log.ClearCapture();
        using var audio = RaylibAudio.Open();
        if (audio.IsReady)
        {
            // A machine with a sound card: nothing to check about running silent.
            return;
        }

        var warnings = Log.Captured.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("silent", warnings[0].Text);
        audio.PlaySound(new SoundClip("coin"), 1f);
        audio.PlayMusic(new SoundClip("music"), loop: true, 1f);
        audio.Update();
        audio.StopMusic();
    }
}
