/*
 * Drives a score keeper point by point and checks its score, its stored best and the order in
 * which its events fire. The constructor subscribes handlers that turn each event into a line of
 * text, so a test can compare a whole sequence at once. Most tests get their keeper from
 * StartedKeeper, then call AddScore or Reset and read the keeper, the preferences and the recorded
 * lines. The last three tests cover which keeper stays the shared instance across reloads,
 * runtimes and second copies.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests;

public sealed class ScoreManagerTests : IDisposable
{
    /// <summary>
    /// The part of the log line before the count; tests append the number they expect.
    /// </summary>
    const string PerfectLine = "ScoreManager -> AddScore : the Perfect Score is : ";

    readonly FlowWorld world = new();
    readonly List<string> events = [];

    public ScoreManagerTests()
    {
        // The events belong to the type, not to a keeper, so the handlers can be attached before
        // any keeper exists.
        ScoreManager.ScoreIsEven += () => events.Add("even");
        // Records the newest log message at the moment the event fires, which proves that the
        // keeper logs the line before it raises the event.
        ScoreManager.OnPerfectEvent += () => events.Add("perfect after \"" + FlowWorld.Messages().LastOrDefault() + "\"");
        ScoreManager.ScoreUpdated += s => events.Add("score " + s);
        // A handler of a new best sees the new-best mark as the point before left it, and the best
        // already taken and stored.
        ScoreManager.HighscoreUpdated += h => events.Add("best " + h + (ScoreManager.Instance!.HasNewHighScore ? " (marked)" : "")
            + (ScoreManager.Instance.HighScore == h && world.Preferences.GetInt(ScoreManager.HIGHSCORE) == h ? "" : " (not yet kept)"));
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A test that needs a stored best must write it before calling this, since the keeper has
    /// loaded it by the time this returns.
    /// </summary>
    ScoreManager StartedKeeper()
    {
        var keeper = world.Add<ScoreManager>("ScoreManager");
        world.Step();
        return keeper;
    }

    [Fact]
    public void TwentyPoints_FromAStoredBestOfSeven()
    {
        world.Preferences.SetInt(ScoreManager.HIGHSCORE, 7);
        var keeper = StartedKeeper();
        var newBestAfter = new List<bool>();

        for (var i = 0; i < 20; i++)
        {
            keeper.AddScore(1);
            newBestAfter.Add(keeper.HasNewHighScore);
        }

        // The expected order within one point is even, perfect, score, best. Point 8 gives "score
        // 8" and an unmarked "best 8"; point 9 is the first whose best is marked; point 20 gives
        // all four lines.
        var expected = new List<string>();
        for (var score = 1; score <= 20; score++)
        {
            if (score == 20)
            {
                expected.Add("even");
            }

            if (score % 5 == 0)
            {
                expected.Add("perfect after \"" + PerfectLine + "5\"");
            }

            expected.Add("score " + score);
            if (score > 7)
            {
                expected.Add("best " + score + (score > 8 ? " (marked)" : ""));
            }
        }

        Assert.Equal(expected, events);
        // Read after AddScore returns, the mark is already set at point 8, one point earlier than
        // the handler of the new best sees it.
        Assert.Equal(Enumerable.Range(1, 20).Select(p => p >= 8), newBestAfter);
        Assert.Equal(20, world.Preferences.GetInt(ScoreManager.HIGHSCORE));
        Assert.Equal(20, keeper.HighScore);
        Assert.Equal(4, FlowWorld.Messages().Count(m => m == PerfectLine + "5"));
        // The count starts over at each fifth point, so it stands at 0 after 20.
        Assert.Equal(0, keeper.perfectScore);
    }

    [Fact]
    public void APointEqualToTheBest_IsNotANewBest()
    {
        world.Preferences.SetInt(ScoreManager.HIGHSCORE, 1);
        var keeper = StartedKeeper();
        // The keeper already holds the best of 1 in memory. With the key gone, any write of a best
        // would bring it back, so its absence below shows that nothing was stored.
        world.Preferences.DeleteKey(ScoreManager.HIGHSCORE);

        keeper.AddScore(1);

        Assert.False(keeper.HasNewHighScore);
        Assert.False(world.Preferences.HasKey(ScoreManager.HIGHSCORE));
        Assert.DoesNotContain(events, e => e.StartsWith("best", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    [InlineData(-3)]
    public void AddScore_AddsExactlyOnePoint(int amount)
    {
        // The amount is ignored: 10, 0 and -3 all leave the score at 1.
        var keeper = StartedKeeper();
        keeper.AddScore(amount);
        Assert.Equal(1, keeper.Score);
    }

    [Fact]
    public void Reset_WithSavePlayerScore_KeepsTheScoreAndThePerfectCount()
    {
        var keeper = StartedKeeper();
        for (var i = 0; i < 13; i++)
        {
            keeper.AddScore(1);
        }

        keeper.SavePlayerScore = true;
        keeper.Reset();
        Assert.Equal(13, keeper.Score);
        // Thirteen points are two full rounds of five and 3 over. Two more points reach the next
        // perfect at 15, which would not come there had the reset cleared the count.
        Assert.Equal(3, keeper.perfectScore);

        events.Clear();
        keeper.AddScore(1);
        keeper.AddScore(1);
        Assert.Equal(["score 14", "best 14 (marked)", "perfect after \"" + PerfectLine + "5\"", "score 15", "best 15 (marked)"], events);
    }

    [Fact]
    public void Reset_ReloadsTheBestFromStorage_AndKeepsTheNewBestMark()
    {
        var keeper = StartedKeeper();
        keeper.AddScore(1);
        Assert.True(keeper.HasNewHighScore);

        // Storage is changed behind the keeper's back while it holds a best of 1, so only a fresh
        // read during Reset can yield 40.
        world.Preferences.SetInt(ScoreManager.HIGHSCORE, 40);
        keeper.Reset();

        Assert.Equal(0, keeper.Score);
        Assert.Equal(0, keeper.perfectScore);
        Assert.Equal(40, keeper.HighScore);
        Assert.True(keeper.HasNewHighScore);

        // A continue keeps the score, and still takes the best as stored.
        keeper.AddScore(1);
        keeper.SavePlayerScore = true;
        world.Preferences.SetInt(ScoreManager.HIGHSCORE, 55);
        keeper.Reset();
        Assert.Equal(1, keeper.Score);
        Assert.Equal(55, keeper.HighScore);
        keeper.SavePlayerScore = false;

        // With no stored key the best falls back to 0 instead of keeping the 55 held in memory.
        world.Preferences.DeleteKey(ScoreManager.HIGHSCORE);
        keeper.Reset();
        Assert.Equal(0, keeper.HighScore);
    }

    [Fact]
    public void TheFirstKeeperSurvivesReloads_AndLaterCopiesRemoveThemselvesAtOnce()
    {
        var copies = new List<ScoreManager>();
        // The builder runs again on reload, so the list gains one keeper per load and still refers
        // to a copy that has removed itself.
        world.LoadScene(_ => copies.Add(new SceneObject("ScoreManager").AddComponent<ScoreManager>()));
        world.Step(2);
        var first = ScoreManager.Instance!;
        first.AddScore(1);
        first.AddScore(1);

        world.Runtime.ReloadScene();
        world.Step(2);

        Assert.Equal(2, copies.Count);
        Assert.Same(copies[0], ScoreManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(copies[1].IsDestroyed);
        Assert.Equal(2, first.Score);
        Assert.Single(world.Runtime.FindObjectsOfType<ScoreManager>());
    }

    [Fact]
    public void AKeeperLeftInAnotherRuntime_IsTakenOver()
    {
        var old = StartedKeeper();
        old.AddScore(1);
        // The shared instance now points to a keeper of a different runtime. The new one must
        // replace it rather than remove itself as a duplicate, and its score of 0 shows that
        // nothing carries over.
        var other = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        var fresh = new SceneObject(other, "ScoreManager").AddComponent<ScoreManager>();
        other.Step();

        Assert.False(fresh.IsDestroyed);
        Assert.Same(fresh, ScoreManager.Instance);
        Assert.Equal(0, fresh.Score);
    }

    [Fact]
    public void ASecondKeeper_IsRemovedInsideItsCreation()
    {
        var first = StartedKeeper();
        first.AddScore(1);

        var second = world.Add<ScoreManager>("ScoreManager");

        // Checked before any step, so the removal must happen while the component is being added,
        // not on a later frame.
        Assert.True(second.SceneObject.IsDestroyed);
        world.Step();
        Assert.Same(first, ScoreManager.Instance);
        Assert.Equal(1, first.Score);
    }
}
